namespace Orvane.Prizes;

using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Localization;
using Orvane.Platform.Documents;

/// <summary>
/// One prize of the player, read from its <c>rewards</c> document. Missing or mistyped fields are
/// reported and read as their fallbacks, so building one never fails on data. Immutable.
/// </summary>
public sealed class PrizeData
{
    public const string ReferralType = "referral";
    public const string DefaultTitleKey = "prize_data.prize_draw";

    private static readonly Timestamp Epoch = Timestamp.FromDateTime(DateTime.UnixEpoch);

    public PrizeData(string rewardId, FirestoreDataObject dataObject)
    {
        ArgumentNullException.ThrowIfNull(dataObject);
        RewardId = rewardId;
        Type = ParsePrizeType(dataObject.StringOrReport("type", "<null>"));
        var title = ReportedRead.Child(dataObject, "title");
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var language in title.Keys)
        {
            titles[language] = title.StringOrReport(language, "<null>");
        }

        Title = LocalizedTitle(titles) ?? OrvaneStrings.Main.ForKey(DefaultTitleKey);
        CreatedAt = dataObject.TimestampOrReport("createdAt", Epoch).ToDateTime();
        ExpiresAt = dataObject.TimestampOrReport("expiresAt", Epoch).ToDateTime();
        Status = dataObject.StringOrReport("status", "<null>");
        SatsValue = ReportedRead.Child(dataObject, "payout").LongOrReport("user", 0);
    }

    public enum PrizeType
    {
        DailyDraw = 0,
        Referral = 1,
    }

    public string RewardId { get; }

    public PrizeType Type { get; }

    /// <summary>The title in the device language, else in English, else the generic prize-draw text.</summary>
    public string Title { get; }

    public DateTime CreatedAt { get; }

    public DateTime ExpiresAt { get; }

    public long SatsValue { get; }

    public string Status { get; }

    public static PrizeType ParsePrizeType(string type) =>
        string.Equals(type, ReferralType, StringComparison.Ordinal) ? PrizeType.Referral : PrizeType.DailyDraw;

    /// <summary>The text under the device language code, else under "en"; none when neither is there.</summary>
    public static string? LocalizedTitle(IReadOnlyDictionary<string, string> titles)
    {
        ArgumentNullException.ThrowIfNull(titles);
        if (titles.TryGetValue(UtilityPlugin.DeviceLanguageCode(), out var local))
        {
            return local;
        }

        return titles.TryGetValue("en", out var english) ? english : null;
    }
}
