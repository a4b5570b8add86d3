/*
 * Names the two ad kinds; DesktopAdMediation uses their values, 0 and 1, as indexes into its
 * failure array.
 */
namespace Orvane.Platform.Ads;

public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
}
