using Engine;

namespace Orvane.UI.Arcade.Panels.CreateAccount;

/// <summary>The view of a <see cref="CreateAccountPanelController"/>: the container of its one create-account section.</summary>
public sealed class CreateAccountPanel : Behaviour
{
    public Transform? SectionContainer { get; set; }

    public Func<Transform, CreateAccountSection> SectionTemplate { get; set; } = CreateAccountSection.Create;

    public void Setup(CreateAccountPanelController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        SectionTemplate(SectionContainer ?? Transform).Setup(controller);
    }

    public static CreateAccountPanel Create(Transform parent)
    {
        // a block of its face's scrolling column, as tall as its section
        var root = Orvane.UI.Widgets.ViewKit.Stack(parent, "CreateAccountPanel", 0).GameObject;
        return root.AddComponent<CreateAccountPanel>(p => p.SectionContainer = root.Transform);
    }
}
