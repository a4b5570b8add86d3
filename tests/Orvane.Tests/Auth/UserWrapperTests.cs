/*
 * Drives a UserWrapper through refreshes with anonymous, linked and absent users, and checks the
 * identity values, the derived anonymous and unverified flags, the choice of provider and the
 * order of notifications. Each case runs on a new instance with its own wrapper over a
 * GameBootupConfig, whose cease date LoadCeaseDate can set after the wrapper exists. CapturedSinks
 * gathers the reports and log lines, so a test can also check that a read stayed quiet. Most users
 * are built by the User helper; one test takes them from an HttpAuthBackend talking to an
 * in-process server.
 */
using Orvane.Wire;

namespace Orvane.Tests.Auth;

using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Server;
using Orvane.Testing.Server;
using Orvane.Tests.Core;

public sealed class UserWrapperTests : IDisposable
{
    private static readonly DateTimeOffset ServerNow = DateTimeOffset.Parse("2026-03-01T12:00:00Z", CultureInfo.InvariantCulture);

    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is in place before the
    /// wrapper is built.
    /// </summary>
    private readonly CapturedSinks _sinks = new();
    private readonly GameBootupConfig _bootConfig = new();
    private readonly UserWrapper _user;

    public UserWrapperTests() => _user = new UserWrapper(_bootConfig);

    public void Dispose() => _sinks.Dispose();

    [Fact]
    public void Before_any_user_the_getters_report_each_read_and_answer_the_signed_out_values()
    {
        Assert.Equal("", _user.UserId);
        Assert.False(_user.IsSignedIn);
        Assert.Equal(0, _user.CreationTimestamp);
        Assert.Equal(SignInProvider.Type.Undefined, _user.CurrentUserProvider);

        // One report for each of the four reads above. The three checks below come after the
        // count, so they pin down values only.
        Assert.Equal(4, _sinks.Analytics.Reports.Count(r => r.Message == "Unexpected state"));
        Assert.False(_user.IsValid);
        Assert.True(_user.IsAnonymous.Value);
        // Anonymous but not unverified: without a user the creation time is 0, which lies before
        // the default cease date.
        Assert.False(_user.IsUnverified.Value);
    }

    [Fact]
    public async Task The_stand_in_accounts_flow_through_anonymous_linked_and_signed_out()
    {
        // Server and client share this frozen clock, so the account's creation time equals
        // ServerNow to the millisecond and can be compared exactly.
        var clock = new FakeTimeProvider(ServerNow);
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        using var http = new BackendHttp(server.BaseAddress);
        var auth = new HttpAuthBackend(http, Path.Combine(server.DataFolder, "client"), clock);
        var seen = new List<UserData>();
        // Subscribing delivers the current value at once, which is why the expected list at the
        // end starts with a signed-out entry before any refresh.
        _user.UserData.Subscribe(seen.Add);

        await auth.SignInAnonymouslyAsync();
        // The wrapper is handed the backend's user again after each change; without this call it
        // would keep showing the previous state.
        _user.RefreshWithUser(auth.CurrentUser);

        Assert.True(_user.IsValid);
        Assert.Equal(auth.CurrentUser!.Uid, _user.UserId);
        Assert.Equal(ServerNow.ToUnixTimeMilliseconds(), _user.CreationTimestamp);
        Assert.Equal(SignInProvider.Type.Undefined, _user.CurrentUserProvider);
        Assert.True(_user.IsAnonymous.Value);
        // a player of 2026 is past the default cease date of 2000, compared in milliseconds
        Assert.True(_user.IsUnverified.Value);

        var google = await StandInIdentityPicker.Google(http, "ada.lark@example.com").SignInAsync(cancellationToken: TestContext.Current.CancellationToken);
        await auth.LinkWithCredentialAsync(AuthCredential.Google(google.IdToken!));
        _user.RefreshWithUser(auth.CurrentUser);

        Assert.Equal(SignInProvider.Type.Google, _user.CurrentUserProvider);
        Assert.False(_user.IsAnonymous.Value);
        Assert.False(_user.IsUnverified.Value);

        auth.SignOut();
        _user.RefreshWithUser(auth.CurrentUser);

        Assert.False(_user.IsSignedIn);
        // After a refresh with null the same getters answer quietly. Only a wrapper that has had
        // no refresh at all reports them, as the first test shows, so the report list stays empty
        // here.
        Assert.Equal("", _user.UserId);
        Assert.True(_user.IsAnonymous.Value);
        Assert.Empty(_sinks.Analytics.Reports);
        Assert.Equal([false, true, true, false], seen.Select(u => u.IsSignedIn));
    }

    /// <summary>
    /// The creation time is 1772366400000 ms. A cease date equal to it or earlier makes the player
    /// unverified, while one millisecond later, 1772366400001, does not. That last case would fail
    /// if both sides were cut down to whole seconds, because they would then be equal.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    [InlineData(-365L * 24 * 3600 * 1000, true)]
    public void An_anonymous_player_is_unverified_from_the_cease_date_on_both_in_milliseconds(long ceaseOffsetMs, bool unverified)
    {
        var created = ServerNow.ToUnixTimeMilliseconds();
        _user.RefreshWithUser(User(created, anonymous: true));
        var flags = new List<bool>();
        _user.IsUnverified.Subscribe(flags.Add);

        LoadCeaseDate(created + ceaseOffsetMs);

        Assert.Equal(unverified, _user.IsUnverified.Value);
        // The first entry is the value replayed on subscribing, true under the default cease date.
        // Loading the config adds exactly one more, even when the flag stays true.
        Assert.Equal([true, unverified], flags);
    }

    [Fact]
    public void A_signed_out_value_is_unverified_only_with_a_cease_date_of_zero_or_less()
    {
        _user.RefreshWithUser(null);
        Assert.False(_user.IsUnverified.Value);

        // The signed-out creation time of 0 is now on the cease date (0 >= 0), so the flag turns
        // on although nobody is signed in.
        LoadCeaseDate(0);

        Assert.True(_user.IsUnverified.Value);
    }

    /// <summary>
    /// Google wins over Twitter and Twitter over Apple, whatever their position in the list. Ids
    /// are matched with their case, so "GOOGLE.COM" is unknown, and a password login names no
    /// provider.
    /// </summary>
    public static TheoryData<string[], SignInProvider.Type> Providers => new()
    {
        { [ProviderIds.Google, ProviderIds.Apple], SignInProvider.Type.Google },
        { [ProviderIds.Twitter, ProviderIds.Google], SignInProvider.Type.Google },
        { [ProviderIds.Apple, ProviderIds.Twitter], SignInProvider.Type.Twitter },
        { [ProviderIds.Apple], SignInProvider.Type.Apple },
        { [ProviderIds.Password], SignInProvider.Type.Undefined },
        { ["GOOGLE.COM"], SignInProvider.Type.Undefined },
        { [], SignInProvider.Type.Undefined },
    };

    [Theory]
    [MemberData(nameof(Providers))]
    public void The_strongest_linked_credential_names_the_provider(string[] providerIds, SignInProvider.Type expected)
    {
        var user = User(1, anonymous: providerIds.Length == 0) with { ProviderData = [.. providerIds.Select(id => new UserInfo(id, "uid-at-" + id, null, null))] };

        Assert.Equal(expected, UserWrapper.UserSignInProvider(user));
    }

    [Fact]
    public void Without_a_user_the_provider_is_undefined_with_a_warning()
    {
        Assert.Equal(SignInProvider.Type.Undefined, UserWrapper.UserSignInProvider(null));
        Assert.Contains("Warning CurrentSignInMethod: !IsSignedIn", _sinks.Log.Lines);
    }

    /// <summary>
    /// A cast to an enum is not range-checked in C#, so values such as 7 and -1 can reach the
    /// method and must fall back to the same text as 3.
    /// </summary>
    [Theory]
    [InlineData(0, "apple")]
    [InlineData(1, "google")]
    [InlineData(2, "twitter")]
    [InlineData(3, "undefined")]
    [InlineData(7, "undefined")]
    [InlineData(-1, "undefined")]
    public void Provider_names_are_the_analytics_texts(int value, string expected) =>
        Assert.Equal(expected, SignInProvider.SignInProviderName((SignInProvider.Type)value));

    [Fact]
    public void Refreshing_with_the_same_user_notifies_every_subscriber_again()
    {
        var user = User(ServerNow.ToUnixTimeMilliseconds(), anonymous: true);
        var calls = new List<string>();
        _user.UserData.Subscribe(_ => calls.Add("user"));
        _user.IsAnonymous.Subscribe(_ => calls.Add("anonymous"));
        _user.IsUnverified.Subscribe(_ => calls.Add("unverified"));
        // Drops the values replayed on subscribing, so that only calls caused by the two refreshes
        // are counted.
        calls.Clear();

        _user.RefreshWithUser(user);
        _user.RefreshWithUser(user);

        // Each refresh notifies in a fixed order: user data first, then the two flags. An equal
        // value is not swallowed.
        Assert.Equal(["user", "anonymous", "unverified", "user", "anonymous", "unverified"], calls);
    }

    [Fact]
    public void Subscribers_of_a_refresh_may_use_the_asserting_getters_without_a_report()
    {
        var ids = new List<string>();
        // The callback runs once straight away with signed-out data, when reading UserId would
        // file a report; the check on IsSignedIn skips that call. During the refresh, UserId must
        // already answer for the new user.
        _user.UserData.Subscribe(data =>
        {
            if (data.IsSignedIn)
                ids.Add(_user.UserId);
        });

        _user.RefreshWithUser(User(5, anonymous: true));

        Assert.Equal(["uid-1"], ids);
        Assert.Empty(_sinks.Analytics.Reports);
    }

    /// <summary>
    /// Takes milliseconds since 1970, the unit of the creation timestamp, and sends them through
    /// the real parser, so the JSON key is tested along with the comparison.
    /// </summary>
    private void LoadCeaseDate(long ceaseDateMs) =>
        _bootConfig.Load(AppCheckerData.Parse(new JsonObject
        {
            ["apiVersion"] = 1,
            ["buildNumber"] = 1,
            ["gameBootupConfig"] = new JsonObject { ["legacyAnonCeaseTimestamp"] = ceaseDateMs },
        }));

    /// <summary>
    /// The creation time must not be negative: an unchecked cast to ulong would turn -1 into a huge
    /// date. The empty last argument means no linked credentials.
    /// </summary>
    private static AuthUser User(long createdMs, bool anonymous) =>
        new("uid-1", anonymous, (ulong)createdMs, (ulong)createdMs, null, null, []);
}
