namespace Orvane.Tests.Cloud;

using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core.Requests;
using Orvane.Tests.Auth;
using Orvane.Tests.Core;
using Orvane.Tests.Native;

/// <summary>The player's profile against the local server in process: start-up calls, live values, location ping, merge.</summary>
[Collection(ProcessWideSinks.Name)]
public sealed class CloudProfileTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private CloudRig _rig = null!;

    public async ValueTask InitializeAsync() => _rig = await CloudRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Fact]
    public async Task Start_up_checks_initialises_and_the_first_snapshot_arrives_then_an_update_only_follows_a_difference()
    {
        await _rig.SignInAsync();
        var token = await _rig.Run(() => _rig.Auth.Auth.FetchBearerToken(false));

        var fresh = await _rig.Run(() => _rig.Accounts.CheckProfile(token));
        Assert.Equal((false, "", AccountService.VantorIdData.NoTimeZoneOffset), (fresh.Initialised, fresh.VantorId, fresh.TimeZoneOffset));

        _rig.AttachListeners();
        var firstSnapshot = _rig.Profile.WaitForFirstSnapshot();
        var created = await _rig.Run(() => _rig.Accounts.InitialiseProfile(token));
        await _rig.StepUntil(() => firstSnapshot.IsCompleted);
        Assert.True(created.Initialised);
        Assert.Equal(created.VantorId, _rig.Profile.VantorId.Value);

        await _rig.Run(() => _rig.Accounts.UpdateProfile(token, "en", "install-1", 2));
        var stored = await _rig.Run(() => _rig.Accounts.CheckProfile(token));
        Assert.Equal(("en", "install-1", 2), (stored.DeviceLanguage, stored.InstallationId, stored.TimeZoneOffset));
        Assert.Equal([], _rig.Fatal.Shown);
    }

    [Fact]
    public async Task Waiting_for_a_profile_that_never_comes_ends_as_a_network_failure_after_its_time_out()
    {
        await _rig.SignInAsync();
        _rig.AttachListeners();
        var clock = new FakeTimeProvider();

        var wait = _rig.Auth.Host.OnMainThread(() => _rig.Profile.WaitForFirstSnapshot(TimeSpan.FromSeconds(20), clock));
        _rig.Auth.Host.Step(10);
        Assert.False(wait.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(20));
        await _rig.StepUntil(() => wait.IsCompleted);

        var failure = await Assert.ThrowsAsync<NetworkException>(() => wait);
        Assert.Equal("The player profile did not arrive", failure.Message);
    }

    [Fact]
    public async Task Values_written_by_the_server_reach_the_models_and_a_node_of_the_wrong_type_reads_as_its_default()
    {
        await InitialisedAsync();
        var profile = $"users/{_rig.Uid}/profile";

        _rig.ServerDatabase.Update(profile, new Dictionary<string, JsonNode?>
        {
            ["referredGames/pellam/usersReferred"] = 3,
            ["playedGames/tilestack"] = true,
            ["discord/discordId"] = "d-77",
            ["usedWallets/standin_address"] = new JsonObject { ["type"] = "lnaddress", ["lastUsed"] = 5, ["lightningAddress"] = "alice@wallet.localhost" },
            ["usedWallets/odd"] = new JsonObject { ["type"] = "paper", ["lastUsed"] = 6 },
            ["abilities/allowNostr"] = true,
            ["abilities/supportedWallets/pouch"] = new JsonObject { ["forceEnabled"] = true, ["supportedGameIds"] = "tilestack, pellam" },
        });
        await _rig.StepUntil(() => _rig.Profile.DiscordVerification.Value.DiscordId == "d-77");

        Assert.Equal(3, _rig.Profile.ReferralStats.Value.UsersReferred);
        Assert.True(_rig.Profile.PlayedGames.Value.HasPlayed("tilestack"));
        Assert.Null(_rig.Profile.PlayedGames.Value.HasPlayed("other"));
        Assert.Equal("alice@wallet.localhost", _rig.Profile.UsedWallets.Value.WalletLightningAddress("standin_address"));
        Assert.Single(_rig.Profile.UsedWallets.Value.Wallets);
        Assert.True(_rig.Profile.PlayerAbilities.Value.AllowNostr);
        // the list is trimmed item by item: " pellam" still names this game
        Assert.True(_rig.Profile.PlayerAbilities.Value.CanForceEnableWallet("pouch", AuthRig.ShippedConfig));

        var reportsBefore = _sinks.Analytics.Reports.Count;
        _rig.ServerDatabase.Update(profile, new Dictionary<string, JsonNode?> { ["abilities"] = "broken", ["location"] = new JsonObject { ["countryCode"] = 5 } });
        await _rig.StepUntil(() => !_rig.Profile.PlayerAbilities.Value.AllowNostr);

        Assert.Equal("", _rig.Profile.PlayerLocation.Value.CountryCode);
        Assert.Equal([], _rig.Fatal.Shown);
        Assert.Equal(2, _sinks.Analytics.Reports.Count - reportsBefore);

        // a missing name reads as none, with one report
        _rig.ServerDatabase.Remove(profile + "/vantorId");
        await _rig.StepUntil(() => _rig.Profile.VantorId.Value == "");
        Assert.Contains(_sinks.Analytics.Reports, r => r.Message == "Could not get string with key=vantorId, fallback=");
        Assert.Equal([], _rig.Fatal.Shown);
    }

    [Fact]
    public async Task A_stale_location_is_looked_up_and_written_back_through_the_profile()
    {
        await InitialisedAsync();
        Assert.True(_rig.Profile.PlayerLocation.Value.RequiresLocationPing());

        await _rig.Run(() => _rig.Profile.PingPlayerLocation());
        await _rig.StepUntil(() => _rig.Profile.PlayerLocation.Value.CountryCode == "US");

        Assert.Equal("CA", _rig.Profile.PlayerLocation.Value.Region);
        Assert.False(_rig.Profile.PlayerLocation.Value.RequiresLocationPing());
        Assert.DoesNotContain(_sinks.Analytics.Reports, r => r.Message.StartsWith("IpApi failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_merge_proven_by_the_previous_token_moves_the_previous_game_data_to_the_new_user_whose_models_follow()
    {
        await InitialisedAsync();
        var previousUid = _rig.Uid;
        var previousToken = await _rig.Run(() => _rig.Auth.Auth.FetchBearerToken(false));
        _rig.ServerDatabase.Set($"users/{previousUid}/games/pellam/account/save/bestScore", 420);
        await _rig.StepUntil(() => _rig.Account.SaveDataObject?.OptionalInt("bestScore") == 420);

        _rig.Auth.Auth.SignOutUser();
        await _rig.Run(() => _rig.Auth.Auth.SignInWithProvider(SignInProvider.Type.Google, false, "sign_in_panel"));
        await _rig.StepUntil(() => _rig.Auth.Auth.User.UserData.Value is { IsSignedIn: true, IsAnonymous: false });
        Assert.NotEqual(previousUid, _rig.Uid);
        await _rig.StepUntil(() => _rig.Account.SaveDataObject?.OptionalInt("bestScore") is null);

        Assert.False((await _rig.Run(() => _rig.Accounts.CheckForExistingGameData())).HasExistingData);
        await _rig.Run(() => _rig.Accounts.MergePlayerAccounts(previousUid, previousToken, overwriteExistingData: true));

        Assert.Contains("Info Result from MergePlayerAccounts: {\"merged\":true,\"keptData\":\"previous\"}", _sinks.Log.Lines);
        await _rig.StepUntil(() => _rig.Account.SaveDataObject?.OptionalInt("bestScore") == 420);
        Assert.Equal(_rig.Uid, _rig.Account.Reference!.Path.Split('/')[1]);

        var forged = await Assert.ThrowsAsync<HttpException>(() => _rig.Run(() => _rig.Accounts.MergePlayerAccounts("someoneelse", previousToken, true)));
        Assert.Equal("Status code: 403", forged.Message);
    }

    private async Task InitialisedAsync()
    {
        await _rig.SignInAsync();
        _rig.AttachListeners();
        var token = await _rig.Run(() => _rig.Auth.Auth.FetchBearerToken(false));
        await _rig.Run(() => _rig.Accounts.InitialiseProfile(token));
        await _rig.StepUntil(() => _rig.Profile.WaitForFirstSnapshot().IsCompleted && _rig.Account.WaitForFirstSnapshot().IsCompleted);
    }
}
