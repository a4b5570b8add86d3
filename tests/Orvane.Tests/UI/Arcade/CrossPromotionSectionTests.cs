/*
 * Checks which games the more-games list offers, what each row says and how rows are reused when
 * the list changes. InitializeAsync marks one game as installed, loads the rewards and then builds
 * the section over the SDK's supported-games service. Load feeds that service new rewards, a frame
 * is stepped, and Shown reads back the visible rows. The section is set up once, so later changes
 * must reach it through the service.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Orvane.Localization;
using Orvane.Platform.Native;
using Orvane.Tests.Core;
using Orvane.Tests.Entry;
using Orvane.Tests.Native;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Arcade.Widgets;

/// <summary>
/// The more-games list on a headless phone over the entry object's cross-promotion service, one of
/// the catalogue's games installed on the desktop phone.
/// </summary>
public sealed class CrossPromotionSectionTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private SdkRig _rig = null!;
    private CrossPromotionSection _section = null!;

    public async ValueTask InitializeAsync()
    {
        // Mossle's scheme is registered before the rig starts; this is what turns its button from
        // "get" into "play".
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Mossle", Schemes = ["com.zudurirovor.mossle"] });
        _rig = await SdkRig.StartAsync();
        // Four games are loaded but the tests expect three rows: pellam gets none.
        Load(("mossle", true, 50), ("tarvik", false, 0), ("brindle", false, 20), ("pellam", false, 10));
        _section = _rig.Host.OnMainThread(() =>
        {
            var section = CrossPromotionSection.Create(_rig.Host.CreateCanvas("Home", sortingOrder: 0).Transform);
            section.Setup(new CrossPromotionSectionController(_rig.Sdk.SupportedGamesService));
            return section;
        });
        _rig.Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    /// <summary>
    /// Builds the rewards object by game id. With no arguments it is empty, which the last step of
    /// the reuse test relies on.
    /// </summary>
    private void Load(params (string GameId, bool IsNew, int Bonus)[] games)
    {
        var rewards = new JsonObject();
        foreach (var (gameId, isNew, bonus) in games)
            rewards[gameId] = new JsonObject { ["enablePromotion"] = true, ["isNewGame"] = isNew, ["ticketBonus"] = bonus };
        _rig.Host.OnMainThread(() => _rig.Sdk.SupportedGamesService.LoadCrossPromoRewards(rewards));
    }

    /// <summary>
    /// Leaves out inactive rows, because the section hides surplus rows and keeps them in Rows.
    /// </summary>
    private List<(string Title, string Tickets, bool New, string Button, ArcadeStandardButton.ButtonType Type)> Shown() =>
        [.. _section.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => (r.TitleLabel!.PlainText, r.TicketsLabel!.PlainText, r.NewGameBadge!.ActiveSelf,
            r.PlayButtonTitle!.PlainText, r.PlayButton!.Type))];

    [Fact]
    public void Each_other_game_shows_its_offer_or_tickets_and_plays_when_installed_or_gets_it_from_its_store_page()
    {
        var get = ArcadeStandardButton.ButtonType.Primary;
        // The order is not the loading order: Tarvik comes first though Mossle was loaded first. A
        // bonus of 50 fills the offer text, while a bonus of 0 shows the plain ticket count "0".
        Assert.Equal(
        [
            ("Tarvik Run", "0", false, Text("cross_promotion.get"), get),
            ("Mossle", Text("cross_promotion.start_with_free_tickets").Replace("{{bonus}}", "50", StringComparison.Ordinal), true, Text("cross_promotion.play"),
                ArcadeStandardButton.ButtonType.Secondary),
            ("Brindle Blocks", Text("cross_promotion.start_with_free_tickets").Replace("{{bonus}}", "20", StringComparison.Ordinal), false, Text("cross_promotion.get"), get),
        ], Shown());

        _rig.Host.Tap(_section.Rows[0].PlayButton!);
        Assert.Equal("https://play.example.com/store/apps/details?id=com.zudurirovor.tarvik", _rig.Host.Browser.Opened.Single().AbsoluteUri);
        Assert.Contains("cross_promo_click", _sinks.EventNames);
    }

    [Fact]
    public void A_shorter_list_hides_the_surplus_rows_and_a_longer_one_reuses_them()
    {
        // Takes a copy of the list, so the later comparison is with the rows as they were before
        // the changes.
        var rows = _section.Rows.ToList();

        Load(("brindle", false, 20));
        _rig.Host.Step();
        Assert.Equal(["Brindle Blocks"], Shown().Select(r => r.Title));
        // One game is shown, but all three rows still exist, two of them hidden.
        Assert.Equal(3, _section.Rows.Count);

        Load(("mossle", true, 50), ("tarvik", false, 0), ("brindle", false, 20));
        _rig.Host.Step();
        Assert.Equal(rows, _section.Rows);
        Assert.Equal(["Tarvik Run", "Mossle", "Brindle Blocks"], Shown().Select(r => r.Title));
        // a row set up again shows its new game's state, not the old one's
        Assert.Equal(Text("cross_promotion.play"), Shown()[1].Button);

        Load();
        _rig.Host.Step();
        Assert.Empty(Shown());
        // With no games left the heading goes too, so no title stands over an empty list.
        Assert.False(_section.Heading!.ActiveSelf);
    }
}
