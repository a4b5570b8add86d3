using System.Globalization;
using Orvane.Core;
using Orvane.Profile;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>
/// Home's Discord card, shown in place of the community card when the boot configuration allows
/// verification: before verification it opens the verification panel, afterwards the community server.
/// </summary>
public sealed class DiscordVerifySectionController
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly CloudProfile _cloudProfile;

    public DiscordVerifySectionController(ArcadeFactoryStack factoryStack, CloudProfile cloudProfile, GameBootupConfig gameBootupConfig)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        ArgumentNullException.ThrowIfNull(gameBootupConfig);
        TicketsForVerifyOnDiscord = string.Format(CultureInfo.CurrentCulture, "{0:N0}", gameBootupConfig.TicketsForVerifyOnDiscord);
        HasDiscordId = cloudProfile.DiscordVerification.Map(HasVerified);
    }

    public IObservable<bool> HasDiscordId { get; }

    public string TicketsForVerifyOnDiscord { get; }

    /// <summary>Home's builder: none when a service is missing; Home shows the card only where the player can verify.</summary>
    public static DiscordVerifySectionController? ForHome(ArcadeFactoryStack factoryStack, ArcadePanelServices services) =>
        services is { CloudProfile: { } profile, GameBootupConfig: { } boot }
            ? new DiscordVerifySectionController(factoryStack, profile, boot)
            : null;

    public static bool HasVerified(DiscordVerificationData? data) => !string.IsNullOrEmpty(data?.DiscordId);

    public void DiscordButtonTapped()
    {
        if (HasVerified(_cloudProfile.DiscordVerification.Value))
            SupportUtility.OpenDiscord();
        else
            _factoryStack.OpenDiscordVerifyPanel();
    }
}
