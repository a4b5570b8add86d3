/*
 * Builds the loading scene's views and keeps the visible panel in step with the loading
 * controller. Create makes the background, the safe area and the panels and hands them to the
 * component; Start then obtains the controller, gives each view its own sub-controller and
 * launches the start-up. From there control runs one way: the jobs change the controller's
 * CurrentPanel, and Update reads it every frame, so no panel has to be told of a change.
 */
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.UI;

namespace Orvane.Loading;

/// <summary>
/// The loading scene's canvas: the background and the four panels, of which it shows exactly the
/// one the loading controller names, each frame. Its creation sets every panel up and starts the start-up.
/// </summary>
public sealed class LoadingCanvas : Behaviour
{
    public const int SortingOrder = 0;

    public ProgressBackground? ProgressBackground { get; set; }

    public ProgressPanel? ProgressPanel { get; set; }

    public SignInPanel? SignInPanel { get; set; }

    public ForceUpdatePanel? ForceUpdatePanel { get; set; }

    public PrivacyPanel? PrivacyPanel { get; set; }

    /// <summary>
    /// Null until Start has run; ShowCurrentPanel does nothing while it is.
    /// </summary>
    public LoadingController? Controller { get; private set; }

    /// <summary>Where the controller comes from; the entry object's by default.</summary>
    public Func<LoadingController> CreateController { get; set; } = () => OrvaneSDK.Instance.CreateLoadingController();

    protected override void Start()
    {
        var controller = Controller = CreateController();
        var gameName = controller.SignInController.GameName;
        ProgressBackground?.Setup(controller.ProgressController);
        ProgressPanel?.Setup(controller.ProgressController, gameName);
        SignInPanel?.Setup(controller.SignInController);
        ForceUpdatePanel?.Setup(controller.ForceUpdateController, gameName);
        PrivacyPanel?.Setup(controller.PrivacyController, gameName);
        // Panels are set up and the right one is shown before OnAwake launches the first job,
        // since that job may already change CurrentPanel.
        ShowCurrentPanel();
        controller.OnAwake();
    }

    protected override void Update() => ShowCurrentPanel();

    private void ShowCurrentPanel()
    {
        if (Controller is not { } controller)
            return;
        var panel = controller.CurrentPanel;
        Show(ProgressPanel, panel == LoadingController.PanelType.Progress);
        Show(SignInPanel, panel == LoadingController.PanelType.SignIn);
        Show(ForceUpdatePanel, panel == LoadingController.PanelType.ForceUpdate);
        Show(PrivacyPanel, panel == LoadingController.PanelType.Privacy);
    }

    /// <summary>
    /// Touches the game object only when its state differs from the wanted one, because this runs
    /// for four panels each frame. A panel that is unset or already destroyed is skipped.
    /// </summary>
    private static void Show(Component? view, bool visible)
    {
        if (view is not null && !view.IsDestroyed && view.GameObject.ActiveSelf != visible)
            view.GameObject.SetActive(visible);
    }

    /// <summary>Builds the loading scene's canvas on the logical-pixel scale, its panels inside the safe area.</summary>
    public static LoadingCanvas Create(Runtime runtime, Func<LoadingController>? createController = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = new GameObject(runtime, "LoadingCanvas")
            .With<Canvas>(c => c.SortingOrder = SortingOrder)
            .With<LogicalPixelsCanvasScaler>();
        var background = Loading.ProgressBackground.Create(root.Transform);
        var safe = root.Transform.Child("SafeArea");
        safe.RectTransform.Stretch();
        var progress = Loading.ProgressPanel.Create(safe.Transform);
        var signIn = Loading.SignInPanel.Create(safe.Transform);
        var forceUpdate = Loading.ForceUpdatePanel.Create(safe.Transform);
        var privacy = Loading.PrivacyPanel.Create(safe.Transform);
        // Only the progress panel starts active, matching the controller's initial CurrentPanel,
        // so the others do not appear before Start.
        foreach (var panel in new Component[] { signIn, forceUpdate, privacy })
            panel.GameObject.SetActive(false);
        root.AddComponent<CanvasSafeArea>(s => s.SafeAreas.Add(safe.RectTransform));
        return root.AddComponent<LoadingCanvas>(c =>
        {
            c.ProgressBackground = background;
            c.ProgressPanel = progress;
            c.SignInPanel = signIn;
            c.ForceUpdatePanel = forceUpdate;
            c.PrivacyPanel = privacy;
            if (createController is not null)
                c.CreateController = createController;
        });
    }
}
