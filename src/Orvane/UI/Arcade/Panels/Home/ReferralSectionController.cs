namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>Home's referral card, shown while remote configuration allows referrals; it opens the referral panel.</summary>
public sealed class ReferralSectionController(ArcadeFactoryStack factoryStack)
{
    private readonly ArcadeFactoryStack _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));

    /// <summary>Home's builder; Home leaves the section out while "allow_referrals" is off.</summary>
    public static ReferralSectionController ForHome(ArcadeFactoryStack factoryStack, ArcadePanelServices services) => new(factoryStack);

    public void OpenReferrals() => _factoryStack.OpenReferralPanel();
}
