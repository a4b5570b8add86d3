using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Orvane.UI.Alerts;
using Orvane.UI.Arcade;
using Orvane.UI.Interstitials;
using Orvane.UI.Popups;
using Orvane.UI.Sheets;
using Orvane.UI.Wizards;

namespace Orvane.UI;

using Orvane.Reactive;

/// <summary>
/// The overlay's one view root, above the game in every scene: it binds the alerts, the work
/// indicator, the popups and the wizard to the overlay's controllers, keeps each alert and the indicator
/// active only while it shows, and pumps the controllers every frame. One canvas per engine: a
/// later copy (a scene that holds it again) destroys itself before binding anything.
/// </summary>
/// <remarks>
/// From bottom to top: the arcade's panels, the sheets, the interstitials, the wizard, the popups over their backdrop (an alert a wizard page opens
/// shows above the wizard), the work indicator, the no-connection alert, the fatal-error alert. The alerts lie above the indicator, so Retry can be tapped while
/// the parked requests' work is still running.
/// </remarks>
public sealed class OverlayCanvas : Behaviour
{
    /// <summary>Above the game's canvases.</summary>
    public const int SortingOrder = 100;

    private static readonly ConditionalWeakTable<Runtime, OverlayCanvas> s_instances = new();

    /// <summary>The overlay controller to bind; set before the canvas is created.</summary>
    public OverlayController? Controller { get; set; }

    public FatalErrorPanel? FatalErrorPanel { get; set; }
    public NoConnectionPanel? NoConnectionPanel { get; set; }
    public ArcadePanel? ArcadePanel { get; set; }
    public WorkIndicator? WorkIndicator { get; set; }
    public PopupsFactory? PopupsFactory { get; set; }
    public Wizard? Wizard { get; set; }
    public SheetsFactory? SheetsFactory { get; set; }
    public InterstitialsFactory? InterstitialsFactory { get; set; }

    /// <summary>The live overlay canvas of <paramref name="runtime"/>, or null.</summary>
    public static OverlayCanvas? Instance(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return s_instances.TryGetValue(runtime, out var canvas) && canvas.IsAlive ? canvas : null;
    }

    protected override void Awake()
    {
        if (Instance(Runtime) is { } existing && existing != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        s_instances.AddOrUpdate(Runtime, this);
        if (Controller is not { } controller)
            return;

        FatalErrorPanel?.Setup(controller.FatalErrorController);
        NoConnectionPanel?.Setup(controller.NoConnectionController);
        var arcade = controller.ArcadeController as ArcadeController;
        if (arcade is not null)
            ArcadePanel?.Setup(arcade);
        WorkIndicator?.Setup(controller.WorkIndicatorController);
        PopupsFactory?.Setup(controller.PopupsStack);
        Wizard?.Setup(controller.WizardController);
        if (controller.SheetService is SheetService sheets)
            SheetsFactory?.Setup(sheets);
        if (controller.InterstitialService is InterstitialService interstitialService)
            InterstitialsFactory?.Setup(interstitialService);

        var group = GameObject.GetOrCreateRxBehaviour().Group;
        BindActive(FatalErrorPanel, controller.FatalErrorController.Visible, group);
        BindActive(NoConnectionPanel, controller.NoConnectionController.Visible, group);
        BindActive(WorkIndicator, controller.WorkIndicatorController.Visible, group);
        if (arcade is not null)
            BindActive(ArcadePanel, arcade.Visible, group);
        else
            ArcadePanel?.GameObject.SetActive(false);
    }

    protected override void Update() => Controller?.Update(Time.DeltaTime);

    protected override void OnDestroyed()
    {
        if (s_instances.TryGetValue(Runtime, out var canvas) && canvas == this)
            s_instances.Remove(Runtime);
    }

    private static void BindActive(Component? view, IObservable<bool> visible, SubscriptionGroup group)
    {
        if (view is null)
            return;
        visible.DistinctUntilChanged().SubscribeToActive(view.GameObject).AddTo(group);
    }

    /// <summary>
    /// Builds the overlay's root object (a screen canvas at logical-pixel scale, each layer's
    /// content kept inside the safe area) bound to <paramref name="controller"/>.
    /// </summary>
    public static OverlayCanvas Create(Runtime runtime, OverlayController controller)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(controller);
        using (runtime.BeginBuild())
        {
            var root = new GameObject(runtime, "OverlayCanvas")
                .With<Canvas>(c => c.SortingOrder = SortingOrder)
                .With<LogicalPixelsCanvasScaler>();
            var arcade = ArcadePanel.Create(root.Transform);
            var sheets = SheetsFactory.Create(root.Transform);
            var interstitials = InterstitialsFactory.Create(root.Transform);
            var wizard = Wizard.Create(root.Transform);
            var popups = PopupsFactory.Create(root.Transform);
            var indicator = WorkIndicator.Create(root.Transform);
            var noConnection = NoConnectionPanel.Create(root.Transform);
            var fatalError = FatalErrorPanel.Create(root.Transform);
            root.AddComponent<CanvasSafeArea>(s =>
            {
                s.SafeAreas.Add(interstitials.InterstitialsContainer!);
                s.SafeAreas.Add(wizard.PageContentsContainer!);
                s.SafeAreas.Add(popups.PopupsContainer!);
                s.SafeAreas.Add(indicator.SafeArea!);
                s.SafeAreas.Add(noConnection.SafeArea!);
                s.SafeAreas.Add(fatalError.SafeArea!);
            });
            return root.AddComponent<OverlayCanvas>(c =>
            {
                c.Controller = controller;
                c.FatalErrorPanel = fatalError;
                c.NoConnectionPanel = noConnection;
                c.ArcadePanel = arcade;
                c.WorkIndicator = indicator;
                c.PopupsFactory = popups;
                c.Wizard = wizard;
                c.SheetsFactory = sheets;
                c.InterstitialsFactory = interstitials;
            });
        }
    }
}
