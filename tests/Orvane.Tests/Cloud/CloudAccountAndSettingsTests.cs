/*
 * Checks that the account and settings models follow the realtime database in both directions:
 * client writes reach the server, and server writes reach the models. A test signs in, attaches
 * the listeners and steps the rig until a first snapshot or an expected value arrives; only then
 * are the models read, because updates come asynchronously. Server-side changes go through
 * Rig.ServerDatabase, including values of the wrong type, which must turn into defaults without a
 * fatal error.
 */
namespace Orvane.Tests.Cloud;

using System.Text.Json.Nodes;
using Orvane.Profile;
using Orvane.Core.Data;
using Orvane.Tests.Core;

/// <summary>The account node and the game's settings against the local server in process.</summary>
public sealed class CloudAccountAndSettingsTests : CloudRigTest
{
    /// <summary>
    /// A fixed seed makes the draw of a default wallet repeatable from run to run; CloudSettings
    /// takes its random source from the rig.
    /// </summary>
    private protected override Random? PlacementRandom => new(7);

    [Fact]
    public async Task A_player_without_an_account_node_gets_an_empty_account_whose_first_write_creates_the_save()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        // The first snapshot completes even though the node does not exist yet. SaveDataObject is
        // used only after this wait.
        await Rig.StepUntil(() => Rig.Account.WaitForFirstSnapshot().IsCompleted);

        Assert.Equal(0, Rig.Account.Snapshot.Bank.HardCurrency);
        Assert.Null(Rig.Account.SaveDataObject!.OptionalInt("bestScore"));
        Rig.Auth.Host.OnMainThread(() => Rig.Account.SaveDataObject!.SetInt("bestScore", 12));

        await Rig.StepUntil(() => Rig.ServerDatabase.Get($"users/{Rig.Uid}/games/pellam/account/save/bestScore") is not null);
        Assert.Equal(12, (int)Rig.ServerDatabase.Get($"users/{Rig.Uid}/games/pellam/account/save/bestScore")!);
        // The server having the value does not mean the model has it, so the local copy is awaited
        // separately before the transaction builds on it.
        await Rig.StepUntil(() => Rig.Account.SaveDataObject!.OptionalInt("bestScore") == 12);

        // a transaction over the whole node stores what the function left, when the server's rules let it
        var stored = await Rig.Run(async () =>
        {
            try
            {
                // Both outcomes are accepted: a refusal by the server's rules surfaces as an
                // exception and becomes false, while a failed assertion still passes through the
                // filter and fails the test.
                await Rig.Account.RunTransaction(account => { account.Bank.HardCurrency = 5; return true; }, "saving");
                return true;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                return false;
            }
        });
        // The "saving" entry must be gone whether the transaction was stored or refused, otherwise
        // the work would appear to run forever.
        Assert.Empty(Rig.Works.RunningWorks);
        // When refused, the node was never written, so the cast of a null JSON node gives null and
        // not 0.
        Assert.Equal(stored ? 5 : null, (int?)Rig.ServerDatabase.Get($"users/{Rig.Uid}/games/pellam/account/bank/hardCurrency"));
        // The transaction rewrites the whole account node, so the earlier score must survive it.
        Assert.Equal(12, (int)Rig.ServerDatabase.Get($"users/{Rig.Uid}/games/pellam/account/save/bestScore")!);
    }

    [Fact]
    public async Task Bank_values_written_by_the_server_are_read_and_a_bank_of_the_wrong_type_reads_as_empty()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        var account = $"users/{Rig.Uid}/games/pellam/account";
        // The same product is bought at 5 and at 9, so the last purchase must be 9. The watched ad
        // has no id, which reads as the text "<null>" and does not drop the entry.
        Rig.ServerDatabase.Set(account + "/bank", new JsonObject
        {
            ["hardCurrency"] = 30,
            ["createdAt"] = 1_700_000_000_000,
            ["purchasedProducts"] = new JsonObject
            {
                ["a"] = new JsonObject { ["productId"] = "boost_small", ["purchasedAt"] = 5 },
                ["b"] = new JsonObject { ["productId"] = "boost_small", ["purchasedAt"] = 9 },
            },
            ["watchedAds"] = new JsonObject { ["w1"] = new JsonObject { ["placementId"] = "p", ["watchDate"] = 3 } },
        });
        await Rig.StepUntil(() => Rig.Account.Snapshot.Bank.HardCurrency == 30);

        var bank = Rig.Account.LocalData!.Bank;
        Assert.Equal(1_700_000_000_000, bank.CreatedAt);
        Assert.Equal(9, bank.PurchasedProducts.LastPurchaseTimestampForProductWithId("boost_small"));
        Assert.Null(bank.PurchasedProducts.LastPurchaseTimestampForProductWithId("boost_large"));
        Assert.True(Rig.Account.Snapshot.Bank.PurchasedProducts.ContainsProductWithId("boost_small"));
        Assert.Equal("<null>", Assert.Single(bank.WatchedAds).AdId);

        Rig.ServerDatabase.Set(account + "/bank", "broken");
        // A string where an object is expected resets the bank to its empty default: the currency
        // falls from 30 to 0, with a report instead of a fatal error.
        await Rig.StepUntil(() => Rig.Account.Snapshot.Bank.HardCurrency == 0);
        Assert.Equal([], Rig.Fatal.Shown);
        Assert.Contains(Sinks.Analytics.Reports, r => r.Message == "Could not convert object to rawDictionary: bank");
    }

    [Fact]
    public async Task The_seeded_settings_arrive_and_follow_the_operators_changes()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        await Rig.StepUntil(() => Rig.Settings.WaitForFirstSnapshots().IsCompleted);

        Assert.True(Rig.Settings.PayoutsOnline.Value);
        Assert.Equal(100, Rig.Settings.ReferralRewardData.Value.TicketBonus);
        Assert.Equal(30, Rig.Settings.ReferralRewardData.Value.ClaimDays);
        var wallets = Rig.Settings.WalletsConfigData.Value;
        Assert.Equal(7, wallets.SupportedWallets.Count);
        Assert.Equal("lnaddress", wallets.WalletDataForId("standin_address")!.ActiveWalletType);
        var us = Location("us", "ca");
        var de = Location("DE", "BE");
        Assert.Equal("standin_lnurl", wallets.BitcoinRecommendedWalletForLocation(us).WalletId);
        Assert.Equal("pouch", wallets.FiatRecommendedWalletForLocation(us)!.WalletId);
        Assert.Equal("sponsored_wallet", wallets.ClaimSponsoredWalletForLocation(de)!.WalletId);
        // Fiat has no default: a country without an entry gets null, where Bitcoin falls back to a
        // drawn wallet.
        Assert.Null(wallets.FiatRecommendedWalletForLocation(de));
        // a country without a recommendation gets a default placement, the same one every time
        var drawn = wallets.BitcoinRecommendedWalletForLocation(de).WalletId;
        // Either default is acceptable. The twenty repeats then show that the first draw is kept,
        // so a player does not see the recommendation change between calls.
        Assert.Contains(drawn, new[] { "standin_lnurl", "pouch" });
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(drawn, wallets.BitcoinRecommendedWalletForLocation(de).WalletId));
        Assert.True(Rig.Settings.QuiboConfigData.Value.IsAvailableForLocation(Location("pl", "")));
        Assert.True(Rig.Settings.QuiboConfigData.Value.IsAvailableForDeviceLanguage("fil"));

        Rig.ServerDatabase.Set("games/pellam/settings/prizePayoutConfig/online", false);
        await Rig.StepUntil(() => !Rig.Settings.PayoutsOnline.Value);
        Assert.Equal("Payouts are paused for maintenance.", Rig.Settings.PrizePayoutConfigData.Value.OfflineDescription);

        // online with no text to show should they stop counts as offline
        Rig.ServerDatabase.Set("games/pellam/settings/prizePayoutConfig", new JsonObject { ["online"] = true, ["offlineDesc"] = new JsonObject { ["message"] = "" } });
        // Waits on the raw flag because the derived PayoutsOnline is already false from the step
        // before and could not show that the new config has arrived.
        await Rig.StepUntil(() => Rig.Settings.PrizePayoutConfigData.Value.PayoutsOnline);
        Assert.False(Rig.Settings.PayoutsOnline.Value);

        Rig.ServerDatabase.Set("games/pellam/settings/quiboConfig", "broken");
        await Rig.StepUntil(() => !Rig.Settings.QuiboConfigData.Value.HasQuibo);
        // An unreadable config still carries usable timeouts, 10 for tasks and 5 for images.
        Assert.Equal((10, 5), (Rig.Settings.QuiboConfigData.Value.TaskFetchTimeout, Rig.Settings.QuiboConfigData.Value.ImageFetchTimeout));

        Rig.ServerDatabase.Remove("games/pellam/settings/wallets");
        await Rig.StepUntil(() => Rig.Settings.WalletsConfigData.Value.SupportedWallets.Count == 0);
        // Even with no wallets left, a Bitcoin recommendation is returned, built from the fallback
        // download URL that the rig passed to CloudSettings.
        var fallback = Rig.Settings.WalletsConfigData.Value.BitcoinRecommendedWalletForLocation(us);
        Assert.Equal(("walletofsatoshi", CloudRig.FallbackWalletUrl, "Bitcoin", false), (fallback.WalletId, fallback.DownloadUrl, fallback.Currency, fallback.IdRequired));
        Assert.Equal([], Rig.Fatal.Shown);
    }
}
