namespace Orvane.UI.Arcade;

/// <summary>The kinds of arcade panel, in this order from 0.</summary>
public enum ArcadePanelType
{
    Account = 0,
    AnonSupport = 1,
    Claim = 2,
    DailyDraw = 3,
    Home = 4,
    Settings = 5,
    Prizes = 6,
    TermsConditions = 7,
    Referral = 8,
    DiscordVerify = 9,
    Boosts = 10,
    League = 11,
    AboutLeagues = 12,
}
