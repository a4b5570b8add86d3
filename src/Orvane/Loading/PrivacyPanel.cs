/*
 * Shows the loading header above the privacy question in one centred column. Create builds the
 * header and an empty container, and Setup fills the first and creates the question inside the
 * second, so Create's wiring has to come before Setup. Both parts get their data from the one
 * PrivacyController.
 */
using Engine;
using Engine.UI;

namespace Orvane.Loading;

/// <summary>The privacy panel of the first launch: the loading header over the privacy question.</summary>
public sealed class PrivacyPanel : Behaviour
{
    public LoadingHeader? LoadingHeader { get; set; }

    public RectTransform? SectionContainer { get; set; }

    public PrivacyPolicySection? Section { get; private set; }

    public void Setup(PrivacyController controller, string gameName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        LoadingHeader?.Setup(controller.LoadingHeaderController, gameName);
        // Call Setup once per panel, since each call creates another section in the container.
        Section = PrivacyPolicySection.Create(SectionContainer ?? throw new InvalidOperationException("The privacy panel has no section container."));
        Section.Setup(controller);
    }

    public static PrivacyPanel Create(Transform parent)
    {
        var root = LoadingLayout.Panel(parent, "PrivacyPanel");
        var column = LoadingLayout.Column(root.Transform, "Column", 32);
        var header = Loading.LoadingHeader.Create(column);
        var sections = Orvane.UI.Widgets.ViewKit.Stack(column, "SectionContainer", 0);
        return root.AddComponent<PrivacyPanel>(p =>
        {
            p.LoadingHeader = header;
            p.SectionContainer = sections;
        });
    }
}
