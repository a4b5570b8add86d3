using Engine;
using Engine.UI;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The backdrop put up while a wizard is being prepared: dark, with the busy spinner; it catches every tap.</summary>
public sealed class WizardSpinnerBackground : Behaviour
{
    public Image? BackgroundImage { get; set; }

    public GameObject? Spinner { get; set; }

    public void Setup(WizardSpinnerBackgroundController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = GameObject.GetOrCreateRxBehaviour().Group;
        if (BackgroundImage is { } image)
        {
            image.Color = Swatch.Black.WithAlpha(WizardSpinnerBackgroundController.InitialAlpha);
            controller.BackgroundAlpha.Subscribe(alpha =>
            {
                if (!image.IsDestroyed)
                    image.Color = Swatch.Black.WithAlpha(alpha);
            }).AddTo(group);
        }

        if (Spinner is { } spinner)
        {
            controller.ShowSpinner.Subscribe(show =>
            {
                if (spinner.IsAlive)
                    spinner.SetActive(show);
            }).AddTo(group);
        }
    }

    /// <summary>The template: a black image over the whole parent with the spinner in its centre.</summary>
    public static WizardSpinnerBackground Create(Transform parent)
    {
        var root = parent.Child("WizardSpinnerBackground").With<Image>(i => i.Color = Swatch.Black.WithAlpha(WizardSpinnerBackgroundController.InitialAlpha));
        root.RectTransform.Stretch();
        var spinner = BusySpinner.Create(root.Transform, 64f);
        return root.AddComponent<WizardSpinnerBackground>(b =>
        {
            b.BackgroundImage = root.GetComponent<Image>();
            b.Spinner = spinner.GameObject;
        });
    }
}
