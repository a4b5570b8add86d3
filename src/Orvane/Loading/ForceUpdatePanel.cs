/*
 * Lays out and fills the screen that asks for an update: Create builds a column with the header
 * and an empty container, then Setup hands the controller to the header and to a section it makes
 * inside that container.
 */
using Engine;
using Engine.UI;

namespace Orvane.Loading;

/// <summary>The forced-update panel: the loading header and the update section. It has no way out.</summary>
public sealed class ForceUpdatePanel : Behaviour
{
    public LoadingHeader? LoadingHeader { get; set; }

    public RectTransform? SectionContainer { get; set; }

    public ForceUpdateSection? Section { get; private set; }

    public void Setup(ForceUpdateController controller, string gameName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        LoadingHeader?.Setup(controller.LoadingHeaderController, gameName);
        // Made here and not in Create, so a second Setup would add another section. A missing
        // header is tolerated above; a missing container throws.
        Section = ForceUpdateSection.Create(SectionContainer ?? throw new InvalidOperationException("The forced-update panel has no section container."));
        Section.Setup(controller);
    }

    public static ForceUpdatePanel Create(Transform parent)
    {
        var root = LoadingLayout.Panel(parent, "ForceUpdatePanel");
        var column = LoadingLayout.Column(root.Transform, "Column", 32);
        var header = Loading.LoadingHeader.Create(column);
        var sections = Orvane.UI.Widgets.ViewKit.Stack(column, "SectionContainer", 0);
        return root.AddComponent<ForceUpdatePanel>(p =>
        {
            p.LoadingHeader = header;
            p.SectionContainer = sections;
        });
    }
}
