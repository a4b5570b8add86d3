namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>Home's section column from top to bottom; a slot whose section is not built stays out of the column.</summary>
public enum HomeSectionSlot
{
    PromotionBanner = 0,
    PlayerInfo = 1,
    DailyDraw = 2,
    League = 3,
    CrossPromotion = 4,
    Referral = 5,
    DiscordVerify = 6,
    Community = 7,
}
