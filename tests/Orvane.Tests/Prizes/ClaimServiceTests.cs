/*
 * Checks which wallets the claim service offers, which sheet a tap opens and what it remembers
 * afterwards. Wallets and ability overrides are written straight into the server's database and
 * reach the client through its listeners, so each write is followed by a wait for its effect. Taps
 * then go through the wallet cells, as a player's would.
 */
namespace Orvane.Tests.Prizes;

using System.Text.Json.Nodes;
using Orvane.Claim;
using Orvane.UI.Sheets;

/// <summary>The wallets offered for cash-out and the sheet a tap opens, over the real settings and profile.</summary>
public sealed class ClaimServiceTests : PrizesRigTest
{
    [Fact]
    public async Task Wallets_are_listed_by_name_for_this_platform_and_a_resume_republishes_the_same_cells()
    {
        // The cells are kept to show later that a new wallet and a resume leave the existing ones
        // in place.
        var first = Rig.OnMainThread(() => Rig.Claims.CurrentWallets.ToList());
        Assert.Equal(["Lightning Address", "Paste an Invoice", "Pouch", "Retired Wallet", "Sponsor Wallet", "Stand-in Wallet"], first.Select(c => c.Name.Value));

        // The lower-case name tests the sorting: it must come before "Lightning Address", whereas
        // an ordinal comparison would put it last.
        SetWallet("lower_wallet", new JsonObject { ["name"] = "a lower wallet", ["walletType"] = "lnurl", ["platforms"] = "android", ["enabled"] = true });
        await Rig.StepUntil(() => Rig.Claims.CurrentWallets.Count == 7);
        var published = 0;
        Rig.OnMainThread(() => Rig.Claims.SupportedWallets.Subscribe(_ => published++));
        Rig.OnMainThread(Rig.Claims.OnApplicationResume);

        var after = Rig.OnMainThread(() => Rig.Claims.CurrentWallets.ToList());
        // One call comes from subscribing, which delivers the current list, and one from the
        // resume.
        Assert.Equal(2, published);
        Assert.Equal("a lower wallet", after[0].Name.Value);
        Assert.All(first, cell => Assert.Contains(cell, after));
    }

    [Fact]
    public async Task An_ability_override_picks_the_method_and_a_method_without_its_metadata_opens_nothing()
    {
        // A JSON node can have only one parent, so the second wallet below gets a clone of this
        // one.
        var lnurl = new JsonObject { ["urlSchemePath"] = new JsonObject { ["android"] = "standinwallet://open" }, ["lnurlPath"] = new JsonObject { ["android"] = "lightning:{{LNURL}}" } };
        SetWallet("dual", new JsonObject
        {
            ["name"] = "Dual", ["walletType"] = "lnaddress", ["platforms"] = "android", ["enabled"] = true,
            ["metadata"] = new JsonObject { ["lnaddress"] = new JsonObject { ["requiresUrlScheme"] = false, ["supportedDomains"] = "wallet.localhost" }, ["lnurl"] = lnurl },
        });
        // The wallet asks for the invoice method but brings metadata only for LNURL, so there is
        // nothing to build its sheet from.
        SetWallet("half", new JsonObject
        {
            ["name"] = "Half", ["walletType"] = "lninvoice", ["platforms"] = "android", ["enabled"] = true,
            ["metadata"] = new JsonObject { ["lnurl"] = lnurl.DeepClone() },
        });
        // This wallet was written last, and the taps need both cells to be there.
        await Rig.StepUntil(() => Rig.Claims.CurrentWallets.Any(c => c.WalletId == "half"));

        Assert.IsType<LnAddressSheetController>(Rig.Tap<SheetControllerBase>("dual"));
        SetAbility("dual", "lnurl");
        // The override must have reached the profile before the tap, or the wallet's own type
        // would still decide.
        await Rig.StepUntil(() => Rig.Cloud.Profile.PlayerAbilities.Value.HasWalletTypeOverride("dual") == "lnurl");
        var lnurlSheet = Rig.Tap<SheetControllerBase>("dual");
        Assert.IsType<LnurlSheetController>(lnurlSheet);

        var opened = Rig.OpenedSheets.Opened.Count;
        // Tapped directly, because Rig.Tap returns the current sheet and would hand back the one
        // still open from the wallet before.
        Rig.OnMainThread(() => Rig.Claims.CurrentWallets.Single(c => c.WalletId == "half").Tapped());
        Assert.Equal(opened, Rig.OpenedSheets.Opened.Count);
        Assert.Same(lnurlSheet, Rig.Sheets.CurrentSheet);
        var lastUsed = "";
        Rig.OnMainThread(() => Rig.Claims.LastUsedWalletId.Subscribe(id => lastUsed = id));
        // The tap is remembered both in the service and in the preferences, even though it opened
        // no sheet.
        Assert.Equal(("half", "half"), (lastUsed, Rig.Prefs.LastWalletUsed));
    }

    [Fact]
    public async Task A_second_tap_replaces_the_open_sheet_and_a_closed_sheet_keeps_the_instructions_away()
    {
        var first = Rig.Tap<LnurlSheetController>("standin_lnurl");
        Assert.True(first.ShowInstructions.Value);

        var second = Rig.Tap<LnAddressSheetController>("standin_address");

        Assert.True(first.IsDisposed);
        // Being replaced does not count as having seen the instructions. Closing the sheet from
        // its header does, as the second wallet shows.
        Assert.False(Rig.Prefs.HasShownWalletInstructions("standin_lnurl"));
        Rig.OnMainThread(second.WalletSheetHeaderController.CloseSheet);
        await Rig.StepUntil(() => Rig.Sheets.CurrentSheet is null && second.IsDisposed);
        Assert.True(Rig.Prefs.HasShownWalletInstructions("standin_address"));
        Assert.False(Rig.Tap<LnAddressSheetController>("standin_address").ShowInstructions.Value);
    }

    /// <summary>
    /// Returns as soon as the server has the wallet; the caller waits for the client to list it.
    /// </summary>
    private void SetWallet(string id, JsonObject wallet) =>
        Rig.Cloud.ServerDatabase.Set($"games/{PrizesRig.GameId}/settings/wallets/supportedWallets/{id}", wallet);

    /// <summary>
    /// The override is tied to this user and limited to the rig's game.
    /// </summary>
    private void SetAbility(string walletId, string walletType) =>
        Rig.Cloud.ServerDatabase.Set($"users/{Rig.Uid}/profile/abilities/supportedWallets/{walletId}",
            new JsonObject { ["forceEnabled"] = true, ["walletType"] = walletType, ["supportedGameIds"] = PrizesRig.GameId });
}
