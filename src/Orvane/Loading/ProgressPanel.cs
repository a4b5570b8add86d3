/*
 * Assembles the progress view in a centred column: game title, bar, then branding text. Create
 * makes only the frame and the empty column, while Setup creates the contents and connects them to
 * the ProgressController, whose Progress value drives the bar from then on.
 */
using Engine;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>The progress panel: the game's title, the bar and the SDK's branding.</summary>
public sealed class ProgressPanel : Behaviour
{
    public RectTransform? SectionContainer { get; set; }

    public ProgressGameInfo? GameInfo { get; private set; }

    public ProgressBar? ProgressBar { get; private set; }

    public void Setup(ProgressController controller, string gameName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var container = SectionContainer ?? throw new InvalidOperationException("The progress panel has no section container.");
        // The order of creation is the order in the column, so the branding is added last. Each
        // Setup call adds a full set, so run it once.
        GameInfo = ProgressGameInfo.Create(container);
        ProgressBar = Loading.ProgressBar.Create(container);
        GameInfo.Setup(controller, gameName);
        ProgressBar.Setup(controller);
        ViewKit.FixedText(container, "ProgressBranding", TextRole.Caption, ViewKit.SecondaryText, "loading_panel.branding");
    }

    public static ProgressPanel Create(Transform parent)
    {
        var root = LoadingLayout.Panel(parent, "ProgressPanel");
        var sections = LoadingLayout.Column(root.Transform, "SectionContainer", 24);
        return root.AddComponent<ProgressPanel>(p => p.SectionContainer = sections);
    }
}
