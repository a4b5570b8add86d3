/*
 * Checks how ClaimService decides which wallet apps can be used, by combining a JSON list of
 * wallets with the apps installed on a simulated phone. ClaimService is called statically and is
 * not handed the phone, yet its answers follow the InstalledApps list that the tests edit. The
 * list comes either from the shipped resource or from OneResource, which serves a text chosen by
 * the test, and the captured analytics reports show which faulty lists are noticed.
 */
namespace Orvane.Tests.Claim;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Platform.Native;
using Orvane.Tests.Core;
using Orvane.Tests.Native;

/// <summary>The wallet apps on the desktop phone, from the shipped URL-scheme list.</summary>
public sealed class WalletAppsTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();

    public void Dispose()
    {
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Fact]
    public void The_shipped_list_is_read_and_its_stand_in_wallet_is_found_on_the_phone()
    {
        var entries = ClaimService.LoadUrlSchemes();

        Assert.Equal(["standin_wallet", "voltpouch", "ember_lightning", "harbor"], entries.Select(e => e.WalletId));
        // Four entries give only three schemes, so a listed wallet need not add one.
        Assert.Equal(["standinwallet", "voltpouch", "emberln"], ClaimService.AllSupportedUrlSchemes());
        Assert.True(ClaimService.HasSupportedWallet());
        Assert.True(ClaimService.HasLightningWallet());
        Assert.Empty(_sinks.Analytics.Reports);

        // Removing and adding apps changes the next answer at once, so the result must be worked
        // out on each call and not cached.
        _phone.Settings.InstalledApps.RemoveAll(app => app.Handles("standinwallet"));
        Assert.False(ClaimService.HasSupportedWallet());
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Voltpouch", Schemes = ["voltpouch"] });
        Assert.True(ClaimService.HasSupportedWallet());
    }

    /// <summary>
    /// The search is for the lower-case text "ios" and respects case. "IOS" is therefore not found
    /// and ends as Android, which is also the answer for empty or unknown text; both names together
    /// give All, with or without a space.
    /// </summary>
    [Theory]
    [InlineData("android,ios", WalletUtility.Platform.All)]
    [InlineData("ios, android", WalletUtility.Platform.All)]
    [InlineData("ios", WalletUtility.Platform.Ios)]
    [InlineData("IOS", WalletUtility.Platform.Android)]
    [InlineData("android", WalletUtility.Platform.Android)]
    [InlineData("", WalletUtility.Platform.Android)]
    [InlineData("<null>", WalletUtility.Platform.Android)]
    public void Platforms_are_found_as_substrings_of_the_whole_text(string text, WalletUtility.Platform expected) =>
        Assert.Equal(expected, WalletUtility.ExtractPlatforms(text));

    /// <summary>
    /// A wallet counts only with a non-empty android path, a platform text that allows Android and
    /// an installed app for the link. Missing platforms still count as Android but cost one report.
    /// JSON null is a quiet empty list, while broken JSON or a wrong shape is reported. The last
    /// row has a string for its path and lacks platforms too, and ends with two reports.
    /// </summary>
    public static TheoryData<string, bool, int> Lists => new()
    {
        // the list, whether a wallet app counts as installed (the phone has "pouch" installed), crash reports
        { """{"w": {"urlScheme": "pouch", "urlSchemePath": {"android": "pouch://"}, "platforms": "android"}}""", true, 0 },
        { """{"w": {"urlScheme": "pouch", "urlSchemePath": {"android": "pouch://"}}}""", true, 1 },
        { """{"w": {"urlScheme": "pouch", "urlSchemePath": {"android": "pouch://"}, "platforms": "ios"}}""", false, 0 },
        { """{"w": {"urlScheme": "pouch", "urlSchemePath": {"ios": "pouch://"}, "platforms": "android"}}""", false, 0 },
        { """{"w": {"urlScheme": "pouch", "urlSchemePath": {"android": ""}, "platforms": "android"}}""", false, 0 },
        { """{"w": {"urlScheme": "other", "urlSchemePath": {"android": "other://"}, "platforms": "android"}}""", false, 0 },
        { "null", false, 0 },
        { "{ not json", false, 1 },
        { "[1, 2]", false, 1 },
        { """{"w": "pouch://"}""", false, 1 },
        { """{"w": {"urlSchemePath": "pouch://"}}""", false, 2 },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_listed_android_link_that_an_installed_app_opens_makes_a_supported_wallet(string list, bool supported, int reports)
    {
        // Installed for every row, so a false result comes from the list and not from a missing
        // app, except for "other", which no app here opens.
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Pouch", Schemes = ["pouch"] });

        Assert.Equal(supported, ClaimService.HasSupportedWallet(new OneResource(list)));
        Assert.Equal(reports, _sinks.Analytics.Reports.Count);
    }

    [Fact]
    public void A_missing_list_is_reported_and_counts_as_empty()
    {
        // A null text must give an empty list and one report, not an exception.
        Assert.Empty(ClaimService.LoadUrlSchemes(new OneResource(null)));
        Assert.Single(_sinks.Analytics.Reports);
    }

    [Fact]
    public void Without_a_lightning_app_there_is_no_lightning_wallet_whatever_the_list_says()
    {
        _phone.Settings.InstalledApps.RemoveAll(app => app.Handles("lightning"));
        // This app opens a link from the shipped list but not "lightning", so the two answers
        // differ: the lightning check looks at the phone's handlers for that scheme, not at the
        // list.
        _phone.Settings.InstalledApps.Add(new StandInApp { Name = "Wallet without Lightning links", Schemes = ["standinwallet"] });

        Assert.False(ClaimService.HasLightningWallet());
        Assert.True(ClaimService.HasSupportedWallet());
    }

    /// <summary>
    /// Null and empty paths are refused without asking for an app. "voltpouch" is on the shipped
    /// list but not on the phone by default, so being listed is not enough.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("standinwallet://", true)]
    [InlineData("voltpouch://open", false)]
    public void A_wallet_link_opens_only_when_present_and_installed(string? path, bool expected) =>
        Assert.Equal(expected, ClaimService.CanOpenUrlSchemePath(path));

    /// <summary>
    /// All passes because it includes Android; Ios alone does not, even though it names a valid
    /// platform.
    /// </summary>
    [Theory]
    [InlineData(WalletUtility.Platform.None, false)]
    [InlineData(WalletUtility.Platform.Ios, false)]
    [InlineData(WalletUtility.Platform.Android, true)]
    [InlineData(WalletUtility.Platform.All, true)]
    public void A_wallet_is_available_when_it_is_offered_on_android(WalletUtility.Platform platform, bool expected) =>
        Assert.Equal(expected, ClaimService.IsWalletPlatformAvailable(platform));

    private sealed class OneResource(string? text) : ITextResources
    {
        /// <summary>
        /// Any other path gives null, so a lookup under the wrong resource name would show up as a
        /// missing list.
        /// </summary>
        public string? LoadText(string path) => path == ClaimService.UrlSchemeResource ? text : null;
    }
}
