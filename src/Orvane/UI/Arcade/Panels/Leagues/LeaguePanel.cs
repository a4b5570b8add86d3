/*
 * Lays out the league panel: a custom header, three sections in a scrolling column and an optional
 * footer with a start button. Create builds the frame and a hidden footer; once a controller is
 * bound, SetupHeader and Bind create the header and sections through replaceable factories. The
 * controller's ShowStartButton decides both whether the footer appears and how much room the
 * column leaves for it. A tap on the button goes to the controller, which closes the whole arcade.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels;

/// <summary>The view of a <see cref="LeaguePanelController"/>: the league header over the three league sections in one scrolling list, and the start button's footer.</summary>
public sealed class LeaguePanel : ScrollingPanelView<LeaguePanelController>
{
    public const string StartKey = "league_panel.start";

    /// <summary>
    /// The factories run only when the header and sections are built, so a replacement must be
    /// assigned before the panel is bound.
    /// </summary>
    public Func<Transform, CustomHeader> CustomHeader { get; set; } = Headers.CustomHeader.Create;
    public Func<Transform, LeagueDataSection> LeagueDataSection { get; set; } = Sections.LeagueDataSection.Create;
    public Func<Transform, LeagueLeaderboardSection> LeagueLeaderboardSection { get; set; } = Sections.LeagueLeaderboardSection.Create;
    public Func<Transform, LeagueAttemptSection> LeagueAttemptSection { get; set; } = Sections.LeagueAttemptSection.Create;
    public GameObject? PanelFooter { get; set; }
    public Button? StartButton { get; set; }

    protected override void SetupHeader(Transform headerParent, LeaguePanelController league) =>
        CustomHeader(headerParent).Setup(league.CustomHeaderController, league.ScrollingHeaderFaderController);

    protected override void Bind(LeaguePanelController league, Transform column)
    {
        PanelFooter?.SetActive(league.ShowStartButton);
        // The order of these calls is the order in which the sections are created in the column.
        LeagueDataSection(column).Setup(league.LeagueDataSectionController);
        LeagueLeaderboardSection(column).Setup(league.LeagueLeaderboardSectionController);
        LeagueAttemptSection(column).Setup(league.LeagueAttemptSectionController);
    }

    /// <summary>
    /// Must agree with the footer's visibility set in Bind: 80 units while the start button shows,
    /// so the last section can scroll clear of it, otherwise 0.
    /// </summary>
    protected override float? FooterPadding(LeaguePanelController league) => league.ShowStartButton ? LeaguePanelController.StartButtonPadding : 0;

    public void StartButtonTapped() => Controller?.StartLeaguesAndForceClosePanel();

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static LeaguePanel Create(Transform container)
    {
        var (view, layout, _) = Frame<LeaguePanel>(container, "LeaguePanel", "LeagueScroll", 12, ViewKit.ScreenEdge);
        var footer = layout.Contents.Transform.Child("PanelFooter").With<Image>(i => i.Color = Swatch.Black90);
        // Anchors and pivot pin the footer to the bottom edge at full width, so its height of 80
        // extends upwards.
        footer.RectTransform.AnchorMin = Vector2.Zero;
        footer.RectTransform.AnchorMax = new Vector2(1, 0);
        footer.RectTransform.Pivot = new Vector2(0.5f, 0);
        footer.RectTransform.SizeDelta = new Vector2(0, LeaguePanelController.StartButtonPadding);
        footer.RectTransform.AnchoredPosition = Vector2.Zero;
        var start = ViewKit.FixedButton(footer.Transform, "StartButton", true, StartKey);
        // Insets of 16 above and below leave the button 48 of the footer's 80 units.
        start.RectTransform.Stretch(left: ViewKit.ScreenEdge, right: ViewKit.ScreenEdge, top: 16, bottom: 16);
        // Stays hidden until Bind knows whether this opening of the panel has a start button.
        footer.SetActive(false);
        view.PanelFooter = footer;
        view.StartButton = start;
        view.OnTap(start, view.StartButtonTapped);
        return view;
    }
}
