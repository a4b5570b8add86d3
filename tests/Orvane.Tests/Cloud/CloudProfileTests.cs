/*
 * Runs the profile's life from the first check to an account merge, with AccountService making the
 * HTTP calls and the CloudProfile and CloudAccount models listening to the database. Calls and
 * model updates travel separately, so a test makes the call through Rig.Run and then steps until
 * the model shows the result. InitialisedAsync brings a player to the state most tests start from:
 * signed in, listeners attached, profile created and both first snapshots received.
 */
namespace Orvane.Tests.Cloud;

using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core.Requests;
using Orvane.Tests.Auth;
using Orvane.Tests.Core;

/// <summary>The player's profile against the local server in process: start-up calls, live values, location ping, merge.</summary>
public sealed class CloudProfileTests : CloudRigTest
{
    [Fact]
    public async Task Start_up_checks_initialises_and_the_first_snapshot_arrives_and_the_next_check_echoes_an_update()
    {
        await Rig.SignInAsync();
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));

        var fresh = await Rig.Run(() => Rig.Accounts.CheckProfile(token));
        // Checking does not create anything: an unknown player comes back uninitialised, with an
        // empty id and a marker in place of a time zone offset.
        Assert.Equal((false, "", AccountService.VantorIdData.NoTimeZoneOffset), (fresh.Initialised, fresh.VantorId, fresh.TimeZoneOffset));

        Rig.AttachListeners();
        // The wait starts while there is no profile, so it is InitialiseProfile that lets it
        // complete.
        var firstSnapshot = Rig.Profile.WaitForFirstSnapshot();
        var created = await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        await Rig.StepUntil(() => firstSnapshot.IsCompleted);
        Assert.True(created.Initialised);
        Assert.Equal(created.VantorId, Rig.Profile.VantorId.Value);

        await Rig.Run(() => Rig.Accounts.UpdateProfile(token, "en", "install-1", 2));
        // A second check reads the values back from the server, which shows that the update was
        // stored and not just accepted.
        var stored = await Rig.Run(() => Rig.Accounts.CheckProfile(token));
        Assert.Equal(("en", "install-1", 2), (stored.DeviceLanguage, stored.InstallationId, stored.TimeZoneOffset));
        Assert.Equal([], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task Waiting_for_a_profile_that_never_comes_ends_as_a_network_failure_after_its_time_out()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        // Only the time-out runs on this clock, so twenty seconds can pass at once while the rig
        // keeps its own time.
        var clock = new FakeTimeProvider();

        var wait = Rig.Auth.Host.OnMainThread(() => Rig.Profile.WaitForFirstSnapshot(TimeSpan.FromSeconds(20), clock));
        // Stepping without moving the clock must leave the wait pending; only time ends it.
        Rig.Auth.Host.Step(10);
        Assert.False(wait.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(20));
        await Rig.StepUntil(() => wait.IsCompleted);

        var failure = await Assert.ThrowsAsync<NetworkException>(() => wait);
        Assert.Equal("The player profile did not arrive", failure.Message);

        // under the no-connection handler the wait is tried again, and a profile that came meanwhile ends it
        var retried = Rig.Auth.Host.OnMainThread(() => Rig.Auth.Offline.Execute(() => Rig.Profile.WaitForFirstSnapshot(TimeSpan.FromSeconds(20), clock)));
        // The steps let the handler start the wait before the clock moves. Advancing first would
        // fire no timer, and the first attempt would not time out.
        Rig.Auth.Host.Step(10);
        clock.Advance(TimeSpan.FromSeconds(20));
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        await Rig.StepUntil(() => retried.IsCompleted);
        // IsCompleted is also true for a failed task, so awaiting it is what proves that the retry
        // succeeded.
        await retried;
        Assert.False(Rig.Auth.Offline.HasPendingRequests);
    }

    [Fact]
    public async Task Values_written_by_the_server_reach_the_models_and_a_node_of_the_wrong_type_reads_as_its_default()
    {
        await InitialisedAsync();
        var profile = $"users/{Rig.Uid}/profile";

        // Each key is a path below the profile, so one update changes these places and leaves
        // their siblings as they were.
        Rig.ServerDatabase.Update(profile, new Dictionary<string, JsonNode?>
        {
            ["referredGames/pellam/usersReferred"] = 3,
            ["playedGames/tilestack"] = true,
            ["discord/discordId"] = "d-77",
            ["usedWallets/standin_address"] = new JsonObject { ["type"] = "lnaddress", ["lastUsed"] = 5, ["lightningAddress"] = "alice@wallet.localhost" },
            ["usedWallets/odd"] = new JsonObject { ["type"] = "paper", ["lastUsed"] = 6 },
            ["abilities/allowNostr"] = true,
            ["abilities/supportedWallets/pouch"] = new JsonObject { ["forceEnabled"] = true, ["supportedGameIds"] = "tilestack, pellam" },
        });
        // Watches the Discord id alone; the checks below rely on the rest of the batch having
        // arrived with it.
        await Rig.StepUntil(() => Rig.Profile.DiscordVerification.Value.DiscordId == "d-77");

        Assert.Equal(3, Rig.Profile.ReferralStats.Value.UsersReferred);
        Assert.True(Rig.Profile.PlayedGames.Value.HasPlayed("tilestack"));
        // A game that is not in the node gives null, not false.
        Assert.Null(Rig.Profile.PlayedGames.Value.HasPlayed("other"));
        Assert.Equal("alice@wallet.localhost", Rig.Profile.UsedWallets.Value.WalletLightningAddress("standin_address"));
        // Two wallets were written, but "odd" has a type the model does not know and is left out
        // instead of failing the whole list.
        Assert.Single(Rig.Profile.UsedWallets.Value.Wallets);
        Assert.True(Rig.Profile.PlayerAbilities.Value.AllowNostr);
        // the list is trimmed item by item: " pellam" still names this game
        Assert.True(Rig.Profile.PlayerAbilities.Value.CanForceEnableWallet("pouch", AuthRig.ShippedConfig));

        // Earlier steps may have filed reports, so only the difference is counted: two broken
        // values, a string for abilities and a number for the country code, give two reports.
        var reportsBefore = Sinks.Analytics.Reports.Count;
        Rig.ServerDatabase.Update(profile, new Dictionary<string, JsonNode?> { ["abilities"] = "broken", ["location"] = new JsonObject { ["countryCode"] = 5 } });
        await Rig.StepUntil(() => !Rig.Profile.PlayerAbilities.Value.AllowNostr);

        Assert.Equal("", Rig.Profile.PlayerLocation.Value.CountryCode);
        Assert.Equal([], Rig.Fatal.Shown);
        Assert.Equal(2, Sinks.Analytics.Reports.Count - reportsBefore);

        // a missing name reads as none, with one report
        Rig.ServerDatabase.Remove(profile + "/vantorId");
        await Rig.StepUntil(() => Rig.Profile.VantorId.Value == "");
        Assert.Contains(Sinks.Analytics.Reports, r => r.Message == "Could not get string with key=vantorId, fallback=");
        Assert.Equal([], Rig.Fatal.Shown);
    }

    [Fact]
    public async Task A_stale_location_is_looked_up_and_written_back_through_the_profile()
    {
        await InitialisedAsync();
        // A newly created profile has no usable location yet, which is what makes the ping due.
        Assert.True(Rig.Profile.PlayerLocation.Value.RequiresLocationPing());

        await Rig.Run(() => Rig.Profile.PingPlayerLocation());
        // The ping does not hand back the location; it is seen only once the written value returns
        // through the profile listener.
        await Rig.StepUntil(() => Rig.Profile.PlayerLocation.Value.CountryCode == "US");

        Assert.Equal("CA", Rig.Profile.PlayerLocation.Value.Region);
        Assert.False(Rig.Profile.PlayerLocation.Value.RequiresLocationPing());
        Assert.DoesNotContain(Sinks.Analytics.Reports, r => r.Message.StartsWith("IpApi failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_merge_proven_by_the_previous_token_moves_the_previous_game_data_to_the_new_user_whose_models_follow()
    {
        await InitialisedAsync();
        // Uid and token must be taken before signing out, since afterwards both would belong to
        // the next user. The token is what later proves ownership of the old data.
        var previousUid = Rig.Uid;
        var previousToken = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        Rig.ServerDatabase.Set($"users/{previousUid}/games/pellam/account/save/bestScore", 420);
        // The model must hold 420 first, or its absence after the switch would prove nothing.
        await Rig.StepUntil(() => Rig.Account.SaveDataObject?.OptionalInt("bestScore") == 420);

        Rig.Auth.Auth.SignOutUser();
        await Rig.Run(() => Rig.Auth.Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        // Waits for a user who is signed in and not anonymous, so that the previous anonymous user
        // cannot satisfy the condition.
        await Rig.StepUntil(() => Rig.Auth.Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: false });
        Assert.NotEqual(previousUid, Rig.Uid);
        // The listeners are not attached again: the models move to the new user by themselves and
        // must let go of the old score.
        await Rig.StepUntil(() => Rig.Account.SaveDataObject?.OptionalInt("bestScore") is null);

        Assert.False((await Rig.Run(() => Rig.Accounts.CheckForExistingGameData())).HasExistingData);
        await Rig.Run(() => Rig.Accounts.MergePlayerAccounts(previousUid, previousToken, overwriteExistingData: true));

        Assert.Contains("Info Result from MergePlayerAccounts: {\"merged\":true,\"keptData\":\"previous\"}", Sinks.Log.Lines);
        // The score of 420 comes back under the new uid, so the open listener has picked up the
        // merged data without another sign-in.
        await Rig.StepUntil(() => Rig.Account.SaveDataObject?.OptionalInt("bestScore") == 420);
        // The path starts with "users/" followed by the uid, so segment 1 after the split is the
        // owner of the node.
        Assert.Equal(Rig.Uid, Rig.Account.Reference!.Path.Split('/')[1]);

        // The token belongs to previousUid, so naming another uid with it must be refused with 403
        // and not merge anything.
        var forged = await Assert.ThrowsAsync<HttpException>(() => Rig.Run(() => Rig.Accounts.MergePlayerAccounts("someoneelse", previousToken, true)));
        Assert.Equal("Status code: 403 (PUT /v0/merge-orvane-accounts)", forged.Message);
    }

    private async Task InitialisedAsync()
    {
        await Rig.SignInAsync();
        Rig.AttachListeners();
        var token = await Rig.Run(() => Rig.Auth.Auth.FetchBearerToken(false));
        await Rig.Run(() => Rig.Accounts.InitialiseProfile(token));
        // Waits for both models, so that later changes in a test arrive as live updates and are
        // not mixed up with the first snapshot.
        await Rig.StepUntil(() => Rig.Profile.WaitForFirstSnapshot().IsCompleted && Rig.Account.WaitForFirstSnapshot().IsCompleted);
    }
}
