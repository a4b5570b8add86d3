/*
 * Builds the sign-in panel in code and binds it to its controller. Create lays out a column with
 * the header above an empty section container; Setup, called on the result, fills that container
 * with a SignInSection and passes the same controller on to it.
 */
using Engine;
using Engine.UI;

namespace Orvane.Loading;

/// <summary>The sign-in panel shown when nobody is signed in: the loading header over the sign-in choices.</summary>
public sealed class SignInPanel : Behaviour
{
    public LoadingHeader? LoadingHeader { get; set; }

    public RectTransform? SectionContainer { get; set; }

    public SignInSection? Section { get; private set; }

    public void Setup(SignInController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        LoadingHeader?.Setup(controller.LoadingHeaderController, controller.GameName);
        // The container is required while the header is optional: a missing header is skipped, but
        // without a container this throws before a section is made.
        Section = SignInSection.Create(SectionContainer ?? throw new InvalidOperationException("The sign-in panel has no section container."));
        Section.Setup(controller);
    }

    public static SignInPanel Create(Transform parent)
    {
        var root = LoadingLayout.Panel(parent, "SignInPanel");
        var column = LoadingLayout.Column(root.Transform, "Column", 32);
        var header = Loading.LoadingHeader.Create(column);
        var sections = Orvane.UI.Widgets.ViewKit.Stack(column, "SectionContainer", 0);
        return root.AddComponent<SignInPanel>(p =>
        {
            p.LoadingHeader = header;
            p.SectionContainer = sections;
        });
    }
}
