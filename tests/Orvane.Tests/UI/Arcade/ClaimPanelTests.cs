/*
 * Runs the claim and prizes panels end to end: rewards are seeded on the test server, the client
 * services pick them up, and the tests read what the panels show and tap their buttons. Server
 * changes arrive asynchronously, so a test waits with StepUntil for the expected state before it
 * asserts. UI and service state is mostly reached through OnMainThread, which the small helpers at
 * the end of the class wrap. The arcade stack is built on first use, so a test that never asks for
 * it runs without the arcade.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Orvane.Claim;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Tests.Auth;
using Orvane.Tests.Prizes;
using Orvane.Tournament;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels.Claim;
using Orvane.UI.Arcade.Panels.Prizes;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Sheets;
using Orvane.UI.Wizards;
using global::Testing.Headless;
using static Orvane.Prizes.TransactionObserver;
using static Orvane.UI.Arcade.Widgets.ArcadeStandardButton;

using Orvane.Reactive;

/// <summary>
/// The claim and prizes panels in the arcade over the overlay as the app composes them, against the
/// real payout service, its fake Lightning network and the player's real prizes.
/// </summary>
public sealed class ClaimPanelTests : PrizesRigTest
{
    private ArcadeFactoryStack? _stack;

    private HeadlessHost Host => Rig.Auth.Host;

    /// <summary>
    /// Built once per test and then reused, so the panels opened in a test share one stack. The
    /// build runs on the main thread because it creates UI objects.
    /// </summary>
    private ArcadeFactoryStack Stack => _stack ??= Rig.OnMainThread(BuildStack);

    [Fact]
    public async Task Wallet_cells_follow_the_payout_from_processing_back_to_no_state_and_a_closed_panel_leaves_no_subscription_behind()
    {
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1500, cancellationToken: Ct);
        // the player's location, where the sponsored and recommended wallets are offered
        await Rig.Cloud.Run(() => Rig.Cloud.Profile.PingPlayerLocation());
        // Both values must have arrived before the panel opens, since the amount and the wallets
        // on offer depend on them.
        await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 1500 && Rig.Cloud.Profile.PlayerLocation.Value.CountryCode == "US");
        // The casts to Variable give access to SubscriberCount, which the leak check at the end
        // compares.
        var sats = (Variable<long>)Rig.Prizes.UnclaimedSats;
        var location = (Variable<Orvane.Profile.PlayerLocationData>)Rig.Cloud.Profile.PlayerLocation;
        // Taken before the stack is first used, so the subscriptions made while building the
        // arcade are covered by the final comparison as well.
        var before = Rig.OnMainThread(() => (sats.SubscriberCount, location.SubscriberCount));

        var (controller, panel) = OpenClaim();
        // only the wallets installed on this phone, by name; the sponsored one is offered for download
        Assert.Equal(["Lightning Address", "Paste an Invoice", "Pouch", "Stand-in Wallet"], Shown(panel).Select(c => c.NameLabel!.Text));
        // The pair is the button's state and whether the spinner shows; an idle cell can be tapped
        // and has no spinner.
        Assert.All(Shown(panel), c => Assert.Equal((ButtonState.Enabled, false), CellState(c)));
        Assert.Equal(("1,500", "Lightning wallets"), (Text("TotalSats"), panel.WalletsTitle!.Text));
        Assert.True(panel.ExpiryLabel!.ActiveInHierarchy);
        Assert.False(panel.OfflinePayoutsLabel!.ActiveInHierarchy);
        Assert.Equal(("Sponsor Wallet", "Sponsored wallet", "Try it"), (panel.ClaimSponsoredWallet!.NameLabel!.Text, panel.ClaimSponsoredWallet.TaglineLabel!.Text,
            panel.ClaimSponsoredWallet.ActionButton!.Label!.Text));
        Assert.Equal(("Cash out in USD", "Prefer bitcoin? Claim your sats with Stand-in Wallet."),
            (panel.FiatRecommendedWallet!.TitleLabel!.Text, panel.BitcoinRecommendedWallet!.SubtitleLabel!.Text));

        Host.Tap(Cell(panel, "Lightning Address").ClaimButton!.GameObject);
        var sheet = Assert.IsType<LnAddressSheetController>(Rig.OnMainThread(() => Rig.Sheets.CurrentSheet));
        // Starts a real payout of the whole balance through the sheet that the tap opened.
        Rig.OnMainThread(() => sheet.ClaimPrizesToAddress("alice@wallet.localhost"));
        // the current-transaction record may come before the payout's own state: an extended wait until then
        await Rig.StepUntil(() => CellState(Cell(panel, "Lightning Address")) == (ButtonState.Invisible, true) && panel.WalletsTitle.Text == "Processing payment");
        // While one payout is running no second one may be started: the paying cell swaps its
        // button for a spinner and the other cells are disabled without one.
        Assert.All(Shown(panel).Where(c => c.NameLabel!.Text != "Lightning Address"), c => Assert.Equal((ButtonState.Disabled, false), CellState(c)));
        Assert.Equal(("Processing payment", "Your sats are on their way. This usually takes a few seconds."), (panel.WalletsTitle.Text, panel.WalletsSubtitle!.Text));
        // The server's own record supplies the id, which the settling call below needs to finish
        // this very payment.
        var transactionId = Rig.OnMainThread(() => Rig.Cloud.ServerDatabase.Get($"users/{Rig.Uid}/wallet/currentTransaction/transactionId")?.GetValue<string>());
        Assert.Equal("payment_success", await Rig.Server.SettleAsync(transactionId!, cancellationToken: Ct));

        // paid: nothing left to claim, so every button is off and the titles are back
        await Rig.StepUntil(() => sheet.IsDisposed && Shown(panel).All(c => CellState(c) == (ButtonState.Disabled, false)));
        Assert.Equal(("0", "Lightning wallets"), (Text("TotalSats"), panel.WalletsTitle.Text));
        // With no sats left there is nothing that could expire, so the label goes away.
        Assert.False(panel.ExpiryLabel.ActiveInHierarchy);

        // the download block opens its page through the link opener
        Host.Tap(panel.ClaimSponsoredWallet.ActionButton.GameObject);
        Assert.Equal("https://play.google.com/store/apps/details?id=local.standin.sponsor", Host.Browser.Opened[^1].AbsoluteUri);
        Assert.Contains("wallet_download", Sinks.EventNames);

        Rig.OnMainThread(() => Stack.RequestNavigateBack());
        // Gives the closing panel time to finish before the stack and the controller are checked.
        Host.StepSeconds(0.5f);
        Assert.Equal(0, Stack.Count);
        Assert.True(controller.IsDisposed);
        // Closing must give back each subscription to the balance and the location; one left
        // behind would keep the count above its earlier value.
        Assert.Equal(before, Rig.OnMainThread(() => (sats.SubscriberCount, location.SubscriberCount)));
    }

    /// <summary>
    /// One condition lets the claim through and three must stop it, each for a different reason.
    /// </summary>
    public static TheoryData<string> Conditions => new() { "ready", "payouts-offline", "payout-pending", "no-prizes" };

    [Theory]
    [MemberData(nameof(Conditions))]
    public async Task The_sponsored_wallets_claim_takes_the_wallet_cells_conditions(string condition)
    {
        // Except for "no-prizes", the player has 400 sats, so in the other cases a refused claim
        // cannot be put down to an empty balance.
        if (condition != "no-prizes")
        {
            await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 400, cancellationToken: Ct);
            await Rig.StepUntil(() => Rig.Prizes.UnclaimedSats.Value == 400);
        }
        if (condition == "payouts-offline")
        {
            using var admin = Rig.Server.AdminClient();
            await admin.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "payouts-offline" }, cancellationToken: Ct);
            // The seed changes the server; the claim reads the client's setting, so the test waits
            // until the change has come through.
            await Rig.StepUntil(() => !Rig.Cloud.Settings.PayoutsOnline.Value);
        }
        if (condition == "payout-pending")
        {
            // Starts a payout through another wallet and leaves it unsettled, so that it is still
            // processing when the sponsored wallet is tapped.
            var pending = Rig.Tap<LnAddressSheetController>("standin_address");
            Rig.OnMainThread(() => pending.ClaimPrizesToAddress("alice@wallet.localhost"));
            await Rig.StepUntil(() => !Rig.Jobs.IsBusy && Latest(Rig.Prizes.TransactionObserver.ProcessingTransactionState.Map(s => s == ClaimState.Processing)));
        }
        // a sponsored wallet whose app was installed after its block was built
        var wallets = Rig.Cloud.Settings.WalletsConfigData.Value;
        var wallet = wallets.WalletDataForId("standin_lnurl")!;
        // The controller is created directly, without a panel, from the wallet's data and its
        // default placement.
        using var sponsored = Rig.OnMainThread(() => new ClaimSponsoredWalletController(Rig.Claims, wallet, wallets.DefaultPlacements.First(p => p.WalletId == "standin_lnurl")));
        // This holds under all four conditions, so it does not tell whether a claim will go
        // through; that is decided when the button is tapped.
        Assert.True(sponsored.CanClaim());
        // Counted only now because the pending case has already opened a sheet of its own.
        var opened = Rig.OpenedSheets.Opened.Count;

        Rig.OnMainThread(sponsored.ActionButtonTapped);

        Assert.Equal(condition == "ready" ? opened + 1 : opened, Rig.OpenedSheets.Opened.Count);
        if (condition == "ready")
            Assert.IsType<LnurlSheetController>(Rig.OpenedSheets.Opened[^1]);
        // The wallet's app is installed, so a refused claim must not fall back to opening the
        // download page.
        Assert.Empty(Host.Browser.Opened);
    }

    [Fact]
    public async Task Prize_rows_show_their_status_on_the_servers_clock_and_the_history_grows_three_rows_a_tap()
    {
        // Expiry times are set relative to the app's own clock, the one that PassSeconds later
        // moves forward.
        var now = TimeUtility.Clock.GetUtcNow();
        var soon = await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1, expiresAtMs: now.AddSeconds(30).ToUnixTimeMilliseconds(), cancellationToken: Ct);
        await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 1_000_000, expiresAtMs: now.AddDays(2).ToUnixTimeMilliseconds(), cancellationToken: Ct);
        // Ids are collected in the order the panel must show them, latest expiry first: five
        // withdrawn prizes from 1 to 5 days ago, then two that expired unclaimed 6 and 7 days ago.
        var history = new List<string>();
        for (var day = 1; day <= 5; day++)
            history.Add(await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 100 * day, status: "withdrawn", expiresAtMs: now.AddDays(-day).ToUnixTimeMilliseconds(), cancellationToken: Ct));
        history.Add(await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 10, expiresAtMs: now.AddDays(-6).ToUnixTimeMilliseconds(), cancellationToken: Ct));
        history.Add(await Rig.Server.SeedRewardAsync(Rig.Uid, PrizesRig.GameId, 20, expiresAtMs: now.AddDays(-7).ToUnixTimeMilliseconds(), cancellationToken: Ct));
        // Two prizes are still open and the history starts with its first three rows, although
        // seven are stored.
        await Rig.StepUntil(() => Rig.Prizes.CurrentUnclaimedPrizes.Count == 2 && Rig.Prizes.History.LastRefresh.IsCompleted
            && Rig.Prizes.History.PrizeControllers.Value.Count == 3);

        Rig.OnMainThread(() => Stack.OpenPrizesPanel());
        Host.StepSeconds(0.6f);
        var panel = Rig.OnMainThread(() => Host.Runtime.Find("PrizesPanel")!.GetComponent<PrizesPanel>()!);
        // The total is the sum of the two open prizes, 1 + 1,000,000.
        Assert.Equal("1,000,001", Text("TotalSats"));
        var active = Rows(panel.ActivePrizeCells);
        Assert.Equal(["1 sat", "1,000,000 sats"], active.Select(r => r.AmountLabel!.Text));
        // Time passes between seeding and reading, so two full days may already have dropped to
        // "1d 23h".
        Assert.Contains(active[1].StatusLabel!.Text, new[] { "Expires in 2d", "Expires in 1d 23h" });
        var shortRow = active.Single(r => r.Controller!.RewardId == soon);
        // it counts down a second a tick; at its expiry it is still active and counts, a tick later it is expired and looks it
        var countdown = new List<string>();
        // Stops at "Expires in 1s". The limit of 40 ticks is above the 30 seconds the prize has,
        // so it only ends the loop if the countdown never gets there.
        while (countdown.Count < 40 && (countdown.Count == 0 || countdown[^1] != "Expires in 1s"))
        {
            Rig.PassSeconds(1);
            Host.Step();
            countdown.Add(Rig.OnMainThread(() => shortRow.StatusLabel!.Text));
        }
        // Cuts off the words in front and the "s" behind, so "Expires in 28s" gives 28. The start
        // is read rather than fixed, because the setup uses up some of the 30 seconds.
        var first = int.Parse(countdown[0]["Expires in ".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // From that start the texts must go down by exactly one a tick: 28, 27 and so on to 1,
        // with none skipped or repeated.
        Assert.Equal(Enumerable.Range(1, first).Reverse().Select(n => $"Expires in {n}s"), countdown);
        // This second brings the prize to its expiry time, where it still belongs to the total;
        // the next one takes it out.
        Rig.PassSeconds(1);
        Host.Step();
        Assert.Equal((PrizeHistoryCellController.PrizeState.Active, "1,000,001"), (shortRow.Controller!.State.Value, Text("TotalSats")));
        Rig.PassSeconds(1);
        await Rig.StepUntil(() => shortRow.StatusLabel!.Text == "Expired");
        Assert.Equal((Swatch.WhiteTransparent20, Swatch.WhiteTransparent40), (shortRow.BackgroundImage!.Color, shortRow.AmountLabel!.Color));
        // Only the expired single sat has left the total.
        Assert.Equal("1,000,000", Text("TotalSats"));

        var more = panel.MoreHistoricalPrizesButton!;
        // Seven rows at three a tap show as 3, then 6, then the one that remains, 7.
        foreach (var expected in new[] { 3, 6, 7 })
        {
            await Rig.StepUntil(() => Rig.Prizes.History.LastRefresh.IsCompleted && Rows(panel.HistoricalPrizeCells).Count == expected);
            var rows = Rows(panel.HistoricalPrizeCells);
            // The prize that expired a moment ago is not expected here; the history holds only the
            // seven that were seeded as past.
            Assert.Equal(history.Take(expected), rows.Select(r => r.Controller!.RewardId));
            // The first five rows are claimed and the later ones expired: 6 rows give five and
            // one, 7 give five and two.
            Assert.Equal([.. Enumerable.Repeat("Claimed", Math.Min(expected, 5)), .. Enumerable.Repeat("Expired", Math.Max(0, expected - 5))],
                rows.Select(r => r.StatusLabel!.Text));
            // No tap follows the last page, since there are no more rows to fetch and the button
            // is expected to go off by itself.
            if (expected < 7)
            {
                Assert.Equal(ButtonState.Enabled, more.State);
                Host.Tap(more.GameObject);
            }
        }
        await Rig.StepUntil(() => more.State == ButtonState.Disabled);
    }

    /// <summary>
    /// Builds the services the panels need on top of the rig's own, then the stack and the panel
    /// that displays it. The tournament comes first because the league service takes it, and both
    /// must be the instances that the stack receives.
    /// </summary>
    private ArcadeFactoryStack BuildStack()
    {
        var tournament = new CloudTournament(Rig.Auth.Auth, Rig.Cloud.Fatal, Rig.Auth.BootConfig, Rig.Tickers, Rig.Cloud.Database);
        var leagues = new LeagueService(Rig.Cloud.Database, Rig.Jobs, Rig.Auth.Auth, Rig.Cloud.Works, Rig.Auth.Dispatcher, Rig.Cloud.Fatal, tournament,
            Rig.Cloud.Profile, new WizardController(), Rig.Popups, AuthRig.ShippedConfig, Rig.Auth.PrivateConfig, Rig.Auth.BootConfig, Rig.Tickers);
        var stack = new ArcadeFactoryStack(new ArcadePanelServices
        {
            Config = AuthRig.ShippedConfig,
            AuthControl = Rig.Auth.Auth,
            CloudPrizes = Rig.Prizes,
            CloudTournament = tournament,
            LeagueService = leagues,
            ClaimService = Rig.Claims,
            CloudProfile = Rig.Cloud.Profile,
            CloudSettings = Rig.Cloud.Settings,
        });
        // the arcade sits below the overlay, whose sheets rise over it
        ArcadePanel.Create(Host.CreateCanvas("Arcade", sortingOrder: -10).Transform).Setup(new ArcadeController(Rig.Auth.Auth, stack));
        return stack;
    }

    /// <summary>
    /// Opens the claim panel and waits 0.6 seconds for it to come in, so that taps and reads meet a
    /// settled panel. The controller comes from the top of the stack, the view from the object
    /// named "ClaimPanel".
    /// </summary>
    private (ClaimPanelController Controller, ClaimPanel Panel) OpenClaim()
    {
        Rig.OnMainThread(() => Stack.OpenClaimPanel());
        Host.StepSeconds(0.6f);
        var controller = Assert.IsType<ClaimPanelController>(Stack.TopPanel);
        return (controller, Rig.OnMainThread(() => Host.Runtime.Find("ClaimPanel")!.GetComponent<ClaimPanel>()!));
    }

    /// <summary>
    /// Reads the first label found on the named object or below it.
    /// </summary>
    private string Text(string name) => Rig.OnMainThread(() => Host.Find(name).GetComponentInChildren<Label>()!.Text);

    /// <summary>
    /// The panel's list can hold inactive cells too, so only the active ones count as shown.
    /// </summary>
    private List<WalletCell> Shown(ClaimPanel panel) => Rig.OnMainThread(() => panel.SupportedWalletCells.Where(c => c.GameObject.ActiveSelf).ToList());

    /// <summary>
    /// Single throws if no shown cell, or more than one, has the name, so a missing wallet fails
    /// here and not in a later assertion.
    /// </summary>
    private WalletCell Cell(ClaimPanel panel, string name) => Shown(panel).Single(c => c.NameLabel!.Text == name);

    /// <summary>
    /// Both parts are read in one main-thread call, so they belong to the same moment.
    /// </summary>
    private (ButtonState, bool) CellState(WalletCell cell) => Rig.OnMainThread(() => (cell.ClaimButton!.State, cell.Spinner!.ActiveSelf));

    /// <summary>
    /// Keeps the panel's order, which the history checks rely on, and leaves out inactive rows.
    /// </summary>
    private List<PrizeHistoryCell> Rows(IReadOnlyList<PrizeHistoryCell> cells) => Rig.OnMainThread(() => cells.Where(c => c.GameObject.ActiveSelf).ToList());
}
