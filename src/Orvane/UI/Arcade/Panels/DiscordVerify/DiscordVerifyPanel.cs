using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DiscordVerifyPanelController"/>: a title-less header over the data and rules sections, the verify button at the foot.</summary>
public sealed class DiscordVerifyPanel : StandardPanelView<DiscordVerifyPanelController>
{
    public ArcadeStandardButton? VerifyOnDiscordButton { get; set; }

    protected override void Bind(DiscordVerifyPanelController panel, Transform column)
    {
        DiscordVerifyDataSection.Create(column).Setup(panel.DataSectionController);
        DiscordVerifyRulesSection.Create(column).Setup(panel.RulesSectionController);
        VerifyOnDiscordButton?.FollowEnabled(panel.HasVerificationCode, this.GetOrCreateRxBehaviour().Group);
    }

    protected override float? FooterPadding(DiscordVerifyPanelController controller) => DiscordVerifyPanelController.DiscordVerifyFooterPadding;

    public void VerifyOnDiscord() => Controller?.VerifyOnDiscord();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static DiscordVerifyPanel Create(Transform container)
    {
        var (view, layout, _) = Frame<DiscordVerifyPanel>(container, "DiscordVerifyPanel", "DiscordVerifyScroll", 24, 0);
        view.VerifyOnDiscordButton = view.FooterButton(layout, "VerifyOnDiscordButton", "discord_verify_panel.verify_button", view.VerifyOnDiscord);
        return view;
    }
}
