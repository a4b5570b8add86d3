/*
 * Turns the boot answer's banner data into immutable values that need no further parsing. The
 * outer FromData walks the placements map and hands each usable child to Placement.FromData, with
 * the map key as the placement id. Button texts are resolved for the given device language during
 * this read, so a later language change needs a new read. Missing data gives a config that is
 * switched off and has no placements.
 */
using Engine.Mathematics;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Data;

namespace Orvane.Promotion;

/// <summary>The boot answer's promotion banners: a switch, an end date and the placements in key order.</summary>
public readonly record struct BannerPromotionConfig
{
    /// <summary>
    /// Lets new BannerPromotionConfig() run the property initializers. A default value of the
    /// struct skips them, leaving Placements null and EndDateUtc 0.
    /// </summary>
    public BannerPromotionConfig()
    {
    }

    public bool EnablePromotion { get; init; }
    public long EndDateUtc { get; init; } = GamePromotionConfig.LegacyPastDateSeconds;
    public IReadOnlyList<Placement> Placements { get; init; } = [];

    /// <summary>
    /// Reads the "bannerPromotion" object. A placement that is null is skipped; one that is not an
    /// object is skipped and reported, so one bad entry never fails the boot.
    /// </summary>
    public static BannerPromotionConfig FromData(DataObject? data, string deviceLanguageCode)
    {
        if (data is null)
            return new BannerPromotionConfig();
        var placements = new List<Placement>();
        // An absent or malformed map leaves the list empty, while the switch and end date are
        // still read below.
        if (PromotionText.Map(data, "placements") is { } map)
        {
            foreach (var key in map.Keys.ToList())
            {
                // Checked on the raw value first, so that null entries are passed over without a
                // report and the null-forgiving read below has a value to work on.
                if (map.RawDictionary[key] is null)
                    continue;
                DataObject entry;
                try
                {
                    entry = map.OptionalChild(key)!;
                }
                catch (FormatException e)
                {
                    OrvaneAnalytics.LogException(new FormatException("Banner placement skipped: " + key, e));
                    continue;
                }
                placements.Add(Placement.FromData(key, entry, deviceLanguageCode));
            }
        }
        return new BannerPromotionConfig
        {
            EnablePromotion = data.OptionalBool("enablePromotion") ?? false,
            EndDateUtc = data.OptionalLong("endDateUtc") ?? GamePromotionConfig.LegacyPastDateSeconds,
            Placements = placements,
        };
    }

    public static BannerPromotionConfig FromData(DataObject? data) => FromData(data, UtilityPlugin.DeviceLanguageCode());

    /// <summary>One promotion banner.</summary>
    public readonly record struct Placement
    {
        /// <summary>
        /// Used when the colour text does not parse. The channels run from 0 to 1, so 148 of 255
        /// becomes about 0.58 green, with full blue and alpha.
        /// </summary>
        public static readonly Color DefaultButtonColor = new(0f, 148f / 255f, 1f, 1f);

        /// <summary>
        /// Needed for the initializers here too: a default Placement has null texts, and IsValid
        /// would throw on their Length.
        /// </summary>
        public Placement()
        {
        }

        public string PlacementId { get; init; } = "";
        public string PlacementUrl { get; init; } = "";
        public long BannerWidth { get; init; }
        public long BannerHeight { get; init; }
        public bool HasBannerButton { get; init; }
        public string BannerButtonTitle { get; init; } = "";
        public Color BannerButtonColor { get; init; } = DefaultButtonColor;
        public PositionType BannerButtonPosition { get; init; } = PositionType.MiddleRight;
        public bool HasBannerButtonIcon { get; init; }

        /// <summary>
        /// FromData does not apply this check, so the list can hold placements that fail it. One
        /// without bannerWidth reads 0 and is not valid.
        /// </summary>
        public bool IsValid => BannerWidth > 0 && BannerHeight > 0 && PlacementId.Length > 0 && PlacementUrl.Length > 0;

        public enum PositionType
        {
            TopRight = 0,
            MiddleRight = 1,
            BottomRight = 2,
        }

        public static Placement FromData(string placementId, DataObject data, string deviceLanguageCode)
        {
            var placement = new Placement
            {
                PlacementId = placementId,
                PlacementUrl = data.OptionalString("placementUrl") ?? "",
                BannerWidth = data.OptionalLong("bannerWidth") ?? 0,
                BannerHeight = data.OptionalLong("bannerHeight") ?? 0,
            };
            // Missing counts as false, and the button's other keys are then left unread.
            if (data.OptionalBool("hasBannerButton") != true)
                return placement;
            var title = PromotionText.Localized(PromotionText.Map(data, "buttonTitle"), deviceLanguageCode);
            // A button without text in the device language or English is dropped, and the banner
            // stays without one.
            if (title.Length == 0)
                return placement;
            var colorText = data.StringOrReport("buttonColorHex", "");
            // The copy keeps the id, URL and size read above. An absent or unknown position falls
            // to the middle right.
            return placement with
            {
                HasBannerButton = true,
                BannerButtonTitle = title,
                BannerButtonColor = Color.TryParseHtml(colorText, out var color) ? color : DefaultButtonColor,
                BannerButtonPosition = (data.OptionalString("buttonPosition") ?? "") switch
                {
                    "topRight" => PositionType.TopRight,
                    "bottomRight" => PositionType.BottomRight,
                    _ => PositionType.MiddleRight,
                },
                HasBannerButtonIcon = data.OptionalBool("hasButtonIcon") ?? false,
            };
        }
    }
}
