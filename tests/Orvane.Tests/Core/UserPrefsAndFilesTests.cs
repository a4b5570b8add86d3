/*
 * Checks the typed preference wrapper and the file helpers against a real temporary folder. The
 * constructor creates the folder, opens a Preferences store on it and wraps that store in
 * UserPrefs, so a test can write through one layer and read through the other. Dispose deletes the
 * folder together with whatever a test left in it. xUnit builds a new instance for each test case,
 * so no stored key carries over from one case to the next.
 */
namespace Orvane.Tests.Core;

using Engine.Device;
using Engine.Logging;
using Orvane.Core;

public sealed class UserPrefsAndFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Preferences _store;
    private readonly UserPrefs _prefs;

    public UserPrefsAndFilesTests()
    {
        Directory.CreateDirectory(_folder);
        _store = new Preferences(_folder, new EngineLog());
        _prefs = new UserPrefs(_store);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A row writes its integer past UserPrefs, straight into the store, and a null row writes
    /// nothing. Stored -1 reads as true by both paths; with no key the property gives false while
    /// GetBool gives null, so only GetBool shows the absence.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, true, true)]
    [InlineData(-1, true, true)]
    public void Flags_read_any_non_zero_integer_as_true_and_absence_as_false(int? stored, bool property, bool? raw)
    {
        if (stored is { } value)
        {
            _store.SetInt("privacyPolicyAsked", value);
        }

        Assert.Equal(property, _prefs.PrivacyPolicyAsked);
        Assert.Equal(raw, _prefs.GetBool("privacyPolicyAsked"));
    }

    [Fact]
    public void Properties_use_their_keys_and_survive_a_restart_of_the_store()
    {
        _prefs.CloudMessagingAsked = true;
        _prefs.CloudMessagingEnabled = true;
        _prefs.HasConsentToShowPersonalizedAds = true;
        _prefs.PlayerCannotCompleteJobs = true;
        _prefs.LastSentFcmToken = "device-token";
        _prefs.LastInterstitialAlertRewardId = "r1";
        _prefs.LastReferralCode = "code";
        _prefs.LastWalletUsed = "pouch";
        _prefs.SetShownWalletInstructions("7", true);
        _prefs.SetShownGamePromotionId("9", true);
        _prefs.DismissBannerPromotionId("home", true);

        // Nothing saves or closes the first store explicitly, so the setters alone must make the
        // values readable to a second store on the folder.
        var reopened = new Preferences(_folder, new EngineLog());
        // The keys are spelled out because they are the stored format: renaming one would leave
        // values already saved unread. Ids are appended to a prefix, so wallet id 7 gives
        // walletInstructions7.
        var expectedFlags = new[] { "cloudMessagingAsked", "cloudMessagingEnabled", "hasConsentToShowPersonalizedAds", "playerCannotCompleteJobs", "walletInstructions7", "gamePromotionId9", "bannerPromotionIdhome" };
        Assert.All(expectedFlags, key => Assert.Equal(1, reopened.GetInt(key)));
        Assert.Equal(
            ["device-token", "r1", "code", "pouch"],
            new[] { "lastSentFCMToken", "lastInterstitialAlertRewardId", "lastReferralCode", "lastWalletUsed" }.Select(k => reopened.GetString(k)));
        var again = new UserPrefs(reopened);
        Assert.True(again.HasShownWalletInstructions("7"));
        // The ids are crossed on purpose: 7 was stored for the wallet and 9 for the promotion, so
        // a key shared by both kinds would fail here.
        Assert.False(again.HasShownGamePromotionId("7"));
        Assert.False(again.HasShownWalletInstructions("9"));
        Assert.True(again.HasDismissedBannerPromotionId("home"));
    }

    [Fact]
    public void An_empty_string_reads_like_one_never_set_and_the_raw_reader_tells_them_apart()
    {
        _prefs.LastReferralCode = "";
        _prefs.SetString("lastWalletUsed", null);

        Assert.Equal(("", "", ""), (_prefs.LastReferralCode, _prefs.LastWalletUsed, _prefs.LastSentFcmToken));
        Assert.Equal(("", null), (_prefs.GetString("lastReferralCode"), _prefs.GetString("lastSentFCMToken")));
    }

    [Fact]
    public async Task Files_are_replaced_whole_read_back_and_missing_ones_are_no_error()
    {
        var path = Path.Combine(_folder, "cache", "images", "index.json");
        var ct = TestContext.Current.CancellationToken;

        Assert.Null(await FileUtility.ReadTextFromFile(path));
        Assert.Null(await FileUtility.ReadBytesFromFile(path));
        // The first write must also create the cache and images folders. The second is shorter, so
        // writing over the old bytes without truncating would leave 100 bytes instead of 10.
        await FileUtility.WriteBytesToFile(path, new byte[100]);
        await FileUtility.WriteBytesToFile(path, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]);
        Assert.Equal(10, (await FileUtility.ReadBytesFromFile(path))!.Length);

        await FileUtility.WriteTextToFile(path, "Zoë ₿");
        // In UTF-8 "Zo" is 5A 6F and "ë" starts with C3; a byte order mark would put EF BB BF in
        // front and fail this.
        Assert.Equal([0x5A, 0x6F, 0xC3], (await File.ReadAllBytesAsync(path, ct)).Take(3));
        Assert.Equal("Zoë ₿", await FileUtility.ReadTextFromFile(path));
        // An empty file reads as "", whereas a missing one read as null above.
        await FileUtility.WriteTextToFile(path, "");
        Assert.Equal("", await FileUtility.ReadTextFromFile(path));

        Assert.Equal([path], FileUtility.DirectoryFileList(Path.GetDirectoryName(path)!));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtility.DirectoryFileList(Path.Combine(_folder, "none")));

        var missing = FileUtility.DeleteFile(Path.Combine(_folder, "none.png"));
        Assert.True(missing.IsCompletedSuccessfully);
        await FileUtility.DeleteFile(path);
        Assert.False(FileUtility.FileExists(path));
    }
}
