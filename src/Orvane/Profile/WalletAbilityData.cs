namespace Orvane.Profile;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>A wallet switched on for this player by the server, for some games or all of them.</summary>
public sealed class WalletAbilityData
{
    public WalletAbilityData(string walletId, DataObject entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        WalletId = walletId;
        WalletType = ReportedRead.OrDefault(() => entry.OptionalString("walletType") ?? "", "");
        ForceEnabled = ReportedRead.OrDefault(() => entry.OptionalBool("forceEnabled") ?? false, false);
        SupportedGameIds = StringUtility.SplitList(ReportedRead.OrDefault(() => entry.OptionalString("supportedGameIds"), null));
    }

    public string WalletId { get; }

    public string WalletType { get; }

    public bool ForceEnabled { get; }

    /// <summary>The games it is switched on for; empty means every game.</summary>
    public List<string> SupportedGameIds { get; }

    public bool CanForceEnableForGame(string gameId) =>
        ForceEnabled && (SupportedGameIds.Count == 0 || SupportedGameIds.Contains(gameId, StringComparer.Ordinal));
}
