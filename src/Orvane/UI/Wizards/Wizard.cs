using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The wizard's view on the overlay canvas, under the popups: it makes the backgrounds and the page
/// views for the controller's queue, fades the page contents with the wizard and advances the
/// wizard's animation each frame.
/// </summary>
public sealed class Wizard : Behaviour, IWizardPageFactory
{
    private WizardController? _controller;

    public Func<Transform, WizardSpinnerBackground> SpinnerBackgroundTemplate { get; set; } = WizardSpinnerBackground.Create;

    public Func<Transform, WizardBackground> BackgroundTemplate { get; set; } = WizardBackground.Create;

    /// <summary>The parent of the backdrop (the whole screen).</summary>
    public RectTransform? BackgroundContainer { get; set; }

    /// <summary>The parent of the page views (kept inside the safe area).</summary>
    public RectTransform? PageContentsContainer { get; set; }

    /// <summary>The alpha of the page contents, following the wizard's opening and closing.</summary>
    public ContentsFader? ContentsVisibilityFader { get; set; }

    public LeaguePageFactory LeaguePageFactory { get; set; } = new();

    public QuiboPageFactory QuiboPageFactory { get; set; } = new();

    public WizardController? Controller => _controller;

    /// <summary>Binds the view to <paramref name="controller"/>: the queue makes its views here from now on.</summary>
    public void Setup(WizardController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.WizardQueue.WizardPageFactory = this;
        ContentsVisibilityFader?.Setup(controller.ContentsVisibilityFaderController);
    }

    public void OpenWizardSpinnerBackground(WizardSpinnerBackgroundController controller)
    {
        if (BackgroundContainer is { } container)
            Runtime.Instantiate(SpinnerBackgroundTemplate, container).Setup(controller);
    }

    public void OpenWizardBackground(WizardBackgroundController controller)
    {
        if (BackgroundContainer is { } container)
            Runtime.Instantiate(BackgroundTemplate, container).Setup(controller);
    }

    public void OpenLeaguePage(LeaguePageControllerBase controller)
    {
        if (PageContentsContainer is { } container)
            LeaguePageFactory.CreatePage(controller, container);
    }

    public void OpenQuiboPage(QuiboPageControllerBase controller)
    {
        if (PageContentsContainer is { } container)
            QuiboPageFactory.CreatePage(controller, container);
    }

    public void ClearPages()
    {
        DestroyChildren(BackgroundContainer);
        DestroyChildren(PageContentsContainer);
    }

    /// <summary>A close request from a control of the wizard's own layout: the listeners decide.</summary>
    public void CloseWizard() => _controller?.RequestCloseWizard();

    protected override void Update() => _controller?.WizardAnimation.Update(Time.DeltaTime);

    protected override void OnDestroyed()
    {
        if (_controller?.WizardQueue is { } queue && ReferenceEquals(queue.WizardPageFactory, this))
            queue.WizardPageFactory = null;
    }

    private static void DestroyChildren(RectTransform? container)
    {
        if (container is not { IsDestroyed: false })
            return;
        foreach (var child in container.Children.ToList())
        {
            // hidden now, gone at the end of the frame
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
    }

    /// <summary>Builds the wizard's layers under <paramref name="parent"/>, covering it: the backdrop, then the page contents.</summary>
    public static Wizard Create(Transform parent)
    {
        var root = parent.Child("Wizard");
        root.RectTransform.Stretch();
        var backgrounds = root.Transform.Child("BackgroundContainer");
        backgrounds.RectTransform.Stretch();
        var contents = root.Transform.Child("PageContents").With<CanvasGroup>(g => g.Alpha = 0f).With<ContentsFader>();
        contents.RectTransform.Stretch();
        return root.AddComponent<Wizard>(w =>
        {
            w.BackgroundContainer = backgrounds.RectTransform;
            w.PageContentsContainer = contents.RectTransform;
            w.ContentsVisibilityFader = contents.GetComponent<ContentsFader>();
        });
    }
}
