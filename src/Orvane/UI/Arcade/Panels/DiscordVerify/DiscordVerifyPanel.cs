using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DiscordVerifyPanelController"/>: a title-less header over the data and rules sections, the verify button at the foot.</summary>
public sealed class DiscordVerifyPanel : ArcadePanelView<DiscordVerifyPanelController>
{
    private DiscordVerifyPanelController? _controller;

    public Func<Transform, StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Transform? Contents { get; set; }
    public ArcadeStandardButton? VerifyOnDiscordButton { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    protected override void Setup(DiscordVerifyPanelController panel)
    {
        _controller = panel;
        ScrollingHeaderFader?.Setup(panel.ScrollingHeaderFaderController);
        StandardHeader(HeaderParent ?? Transform).Setup(panel.StandardHeaderController, panel.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(panel);
        var contents = Contents ?? Transform;
        DiscordVerifyDataSection.Create(contents).Setup(panel.DataSectionController);
        DiscordVerifyRulesSection.Create(contents).Setup(panel.RulesSectionController);
        PanelLayout.AddSafeFooter(contents, DiscordVerifyPanelController.DiscordVerifyFooterPadding);
        if (VerifyOnDiscordButton is { } button)
        {
            button.FollowEnabled(panel.HasVerificationCode, this.GetOrCreateRxBehaviour().Group);
            button.Button?.OnClick.AddListener(VerifyOnDiscord);
        }
    }

    public void VerifyOnDiscord() => _controller?.VerifyOnDiscord();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static DiscordVerifyPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "DiscordVerifyPanel");
        var (_, content, fader) = PanelLayout.ScrollColumn(layout, "DiscordVerifyScroll");
        var button = ArcadeStandardButton.Create(layout.Contents, "VerifyOnDiscordButton", ArcadeStandardButton.ButtonType.Primary);
        button.Label!.Text = Localization.OrvaneStrings.Main.ForKey("discord_verify_panel.verify_button");
        PanelLayout.PlaceFooterButton(button.GameObject.RectTransform);
        return layout.Root.AddComponent<DiscordVerifyPanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.Contents = content;
            p.VerifyOnDiscordButton = button;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }
}
