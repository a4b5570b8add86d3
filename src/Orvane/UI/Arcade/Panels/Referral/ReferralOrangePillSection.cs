/*
 * Lays out a heading and three text lines and binds the lines to the controller. Create builds the
 * labels and stores them in the component, and Setup, called after it, subscribes each label to
 * its text. Whether the section exists at all is decided by the referral panel, which creates it
 * only for a player with referrals.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>The view of a <see cref="ReferralOrangePillSectionController"/>: a heading over its three lines.</summary>
public sealed class ReferralOrangePillSection : Behaviour
{
    public Label? OrangePillOneLabel { get; set; }
    public Label? OrangePillTwoLabel { get; set; }
    public Label? OrangePillThreeLabel { get; set; }

    /// <summary>
    /// All three labels must be set beforehand. The subscriptions are held by the group of this
    /// object's Rx behaviour.
    /// </summary>
    public void Setup(ReferralOrangePillSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        controller.OrangePillOne.SubscribeToTextLabel(OrangePillOneLabel!).AddTo(group);
        controller.OrangePillTwo.SubscribeToTextLabel(OrangePillTwoLabel!).AddTo(group);
        controller.OrangePillThree.SubscribeToTextLabel(OrangePillThreeLabel!).AddTo(group);
    }

    public static ReferralOrangePillSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "ReferralOrangePillSection", 12);
        ViewKit.FixedText(root.Transform, "Title", TextRole.Heading, Swatch.Orange, "referral_panel.orange_pill_title", TextAnchor.UpperLeft);
        // Gives the three lines the same style; the name only names the object, and the text
        // arrives through Setup.
        Label Line(string name) => ViewKit.Text(root.Transform, name, TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        var one = Line("OrangePillOne");
        var two = Line("OrangePillTwo");
        var three = Line("OrangePillThree");
        return root.GameObject.AddComponent<ReferralOrangePillSection>(s =>
        {
            s.OrangePillOneLabel = one;
            s.OrangePillTwoLabel = two;
            s.OrangePillThreeLabel = three;
        });
    }
}
