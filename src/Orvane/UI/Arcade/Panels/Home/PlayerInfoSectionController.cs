/*
 * Supplies the texts, flags and actions of Home's player card from the sign-in state, profile,
 * prizes and settings. Each stream is derived from those services when its property is read, and
 * PlayerInfoSection subscribes to it; the controller keeps no state beyond its references. The two
 * actions only ask the factory stack to open a panel.
 */
using System.Globalization;
using Orvane.Auth;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Settings;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>Home's greeting and unclaimed sats, with the withdraw button that opens the claim panel. Main thread only.</summary>
public sealed class PlayerInfoSectionController
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly AuthControl _authControl;
    private readonly CloudPrizes _cloudPrizes;
    private readonly CloudProfile _cloudProfile;
    private readonly CloudSettings _cloudSettings;

    public PlayerInfoSectionController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudProfile cloudProfile,
        CloudSettings cloudSettings)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _cloudSettings = cloudSettings ?? throw new ArgumentNullException(nameof(cloudSettings));
    }

    /// <summary>
    /// Returns null when one of the four services is missing, and Home then has no player card.
    /// </summary>
    internal static PlayerInfoSectionController? ForHome(ArcadeFactoryStack stack, ArcadePanelServices s) =>
        s is { AuthControl: { } auth, CloudPrizes: { } prizes, CloudProfile: { } profile, CloudSettings: { } settings }
            ? new PlayerInfoSectionController(stack, auth, prizes, profile, settings)
            : null;

    /// <summary>"Hi, …!" with the player's public name, "Anonymous" for an anonymous player, "Player" while the name is not there yet.</summary>
    public IObservable<string> PlayerName => _authControl.User.UserData.CombineLatest(_cloudProfile.VantorId).Map(p =>
    {
        // The anonymous check comes first, so a public name that is already present is not shown
        // for an anonymous player. A null or empty name falls back to the generic word.
        var name = p.Item1.IsAnonymous ? Text("home_panel.anonymous") : string.IsNullOrEmpty(p.Item2) ? Text("home_panel.player") : p.Item2;
        // With the template "Hi, {{playerName}}!" and the name "ada" this gives "Hi, ada!". A
        // translation without the exact placeholder is shown unchanged.
        return Text("home_panel.hi_player").Replace("{{playerName}}", name, StringComparison.Ordinal);
    });

    /// <summary>
    /// The countdown is used only while prizes can be withdrawn; otherwise the text invites the
    /// player to collect tickets.
    /// </summary>
    public IObservable<string> PlayerInfoSubtitle => _cloudPrizes.ExpiryTimeRemaining.CombineLatest(_cloudPrizes.CanWithdrawPrizes).Map(p => p.Item2
        ? Text("home_panel.claim_subtitle").Replace("{{timeRemaining}}", p.Item1, StringComparison.Ordinal)
        : Text("home_panel.collect_tickets_subtitle"));

    /// <summary>
    /// Digits are grouped by the current culture, so 1234567 reads "1,234,567" in US English.
    /// Repeats are dropped after formatting, on the finished text.
    /// </summary>
    public IObservable<string> TotalUnclaimedSats =>
        _cloudPrizes.UnclaimedSats.Map(sats => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats)).DistinctUntilChanged();

    /// <summary>
    /// Repeated values are dropped, so subscribers act only on a real change between online and
    /// offline.
    /// </summary>
    public IObservable<bool> PayoutsOnline => _cloudSettings.PayoutsOnline.DistinctUntilChanged();

    /// <summary>The withdraw button shows while the player has any unclaimed prize or any prize history.</summary>
    public IObservable<bool> CanShowPrizesButton => _cloudPrizes.HasAnyPrizeHistory;

    /// <summary>
    /// Counts only historical prizes. It picks the button's title, while CanShowPrizesButton
    /// decides whether the button shows.
    /// </summary>
    public IObservable<bool> HasPreviouslyClaimed => _cloudPrizes.HistoricalPrizes.Map(prizes => prizes.Count > 0);

    /// <summary>
    /// An empty history gives the claim title, one past prize or more the my-prizes title. The tap
    /// opens the claim panel in both cases.
    /// </summary>
    public IObservable<string> WithdrawTitle => HasPreviouslyClaimed.Map(claimed => Text(claimed ? "home_panel.my_prizes" : "home_panel.claim"));

    /// <summary>
    /// A missing description becomes empty text, so the label never receives null.
    /// </summary>
    public IObservable<string> DisabledPayoutsDescription => _cloudSettings.DisabledPayoutsDescription.Map(d => d ?? "");

    public void WithdrawPrizes() => _factoryStack.OpenClaimPanel();

    public void OpenAccountPanel() => _factoryStack.OpenAccountPanel();

    private static string Text(string key) => BundledStrings.ForKey(OrvaneStrings.Main, key);
}
