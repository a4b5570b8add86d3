using Engine;
using Engine.UI;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// Base of the survey page views: binds the header to the page's header controller, sets up the
/// page's <see cref="WizardPageBehaviour"/>, then lets the page bind the rest into the view's subscriptions.
/// </summary>
public abstract class QuiboPageView<TController> : Behaviour, IWizardPageView<TController>
    where TController : QuiboPageControllerBase
{
    public QuiboPageHeader? QuiboPageHeader { get; set; }

    protected TController? Controller { get; private set; }

    public void Setup(TController controller)
    {
        Controller = controller ?? throw new ArgumentNullException(nameof(controller));
        QuiboPageHeader?.Setup(controller.HeaderController);
        SetupParticles(controller);
        GetComponent<WizardPageBehaviour>()?.Setup(controller);
        Bind(controller, GameObject.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>Sets up the page's bursts, before the page behaviour.</summary>
    protected virtual void SetupParticles(TController controller)
    {
    }

    /// <summary>Binds the page's parts to <paramref name="controller"/>, each subscription into <paramref name="group"/>.</summary>
    protected abstract void Bind(TController controller, SubscriptionGroup group);

    protected static void BindText(IObservable<string> text, Label? label, SubscriptionGroup group)
    {
        if (label is not null)
            text.SubscribeToTextLabel(label).AddTo(group);
    }

    protected static void Listen(QuiboButton? button, Action action)
    {
        if (button?.Button is { } target)
            target.OnClick.AddListener(() => action());
    }
}
