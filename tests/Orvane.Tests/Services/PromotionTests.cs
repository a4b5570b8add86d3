/*
 * Checks that promotion settings built from loosely typed JSON turn bad or missing values into
 * defaults or reports instead of exceptions. The tests pass parsed JSON and a language to
 * FromData, then inspect the resulting config. Reports are read from captured sinks that live for
 * one test case.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Orvane.Core.Data;
using Orvane.Promotion;
using Orvane.Tests.Core;

public sealed class PromotionTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();

    public void Dispose() => _sinks.Dispose();

    private static DataObject Data(string json) => new(JsonNode.Parse(json)!.AsObject());

    /// <summary>
    /// The last case holds a doubled backslash in a raw literal, so JSON parsing yields a backslash
    /// followed by n, and FromData has to turn that pair into a real line break.
    /// </summary>
    [Theory]
    [InlineData("es", """{"en":"A","es":"B"}""", "B")]
    [InlineData("fr", """{"en":"A","es":"B"}""", "A")]
    [InlineData("fr", """{"es":"B"}""", "")]
    [InlineData("en", """{"en":"First\\nSecond"}""", "First\nSecond")]
    public void A_text_is_the_device_language_s_then_english_then_empty(string language, string titleNew, string expected)
    {
        var config = GamePromotionConfig.FromData(Data($$"""{"titleNew":{{titleNew}}}"""), language);

        Assert.Equal(expected, config.TitleNew);
    }

    [Fact]
    public void A_missing_promotion_takes_every_default_and_a_text_that_is_not_a_text_is_reported()
    {
        var none = GamePromotionConfig.FromData(null, "en");
        Assert.Equal((false, 946684800L, 24L, ""), (none.EnablePromotion, none.EndDateUtc, none.MinimumHoursSinceInstall, none.PromotionSpriteName()));

        var odd = GamePromotionConfig.FromData(Data("""{"gameId":"mossle","titleNew":{"en":5}}"""), "en");
        Assert.Equal(PromotionText.MissingText, odd.TitleNew);
        // The count spans both calls, so the absent promotion must stay silent and only the
        // numeric title may report.
        Assert.Single(_sinks.Analytics.Reports);
        Assert.Equal("mossle_particles", odd.PromotionSpriteName());
    }

    [Fact]
    public void Banner_placements_keep_key_order_skip_nulls_and_report_a_bad_entry_instead_of_failing_the_boot()
    {
        var config = BannerPromotionConfig.FromData(Data("""
            {"enablePromotion":true,"endDateUtc":1900000000000,"placements":{
              "b":{"placementUrl":"https://example.com/b","bannerWidth":320,"bannerHeight":0},
              "gone":null,
              "bad":"text",
              "a":{"placementUrl":"https://example.com/a","bannerWidth":320,"bannerHeight":50,"hasBannerButton":true,"buttonTitle":{"en":"Play"},"buttonColorHex":"not a colour","buttonPosition":"leftSide"},
              "c":{"placementUrl":"u","bannerWidth":1,"bannerHeight":1,"hasBannerButton":true,"buttonTitle":{"de":"Los"}},
              "d":{"placementUrl":"u","bannerWidth":1,"bannerHeight":1,"hasBannerButton":true,"buttonTitle":{"en":"Go"},"buttonColorHex":"#FF0000","buttonPosition":"topRight","hasButtonIcon":true}
            }}
            """), "fr");

        // The null entry and the text entry drop out while b, a, c and d keep their document
        // order. b stays listed although its zero height makes it invalid, so presence in the list
        // does not imply IsValid.
        Assert.Equal(["b", "a", "c", "d"], config.Placements.Select(p => p.PlacementId));
        Assert.Single(_sinks.Analytics.Reports, r => r.Message.Contains("Banner placement skipped: bad", StringComparison.Ordinal));
        Assert.False(config.Placements[0].IsValid);
        var a = config.Placements[1];
        Assert.True(a.IsValid);
        // The unreadable colour and the unknown position fall back to defaults, and the French
        // device gets the English title.
        Assert.Equal((true, "Play", BannerPromotionConfig.Placement.DefaultButtonColor, BannerPromotionConfig.Placement.PositionType.MiddleRight), (a.HasBannerButton, a.BannerButtonTitle, a.BannerButtonColor, a.BannerButtonPosition));
        // c asks for a button, but its only title is German, so the text resolves to empty and the
        // button is switched off.
        Assert.False(config.Placements[2].HasBannerButton);
        var d = config.Placements[3];
        Assert.Equal((new Engine.Mathematics.Color(1, 0, 0, 1), BannerPromotionConfig.Placement.PositionType.TopRight, true), (d.BannerButtonColor, d.BannerButtonPosition, d.HasBannerButtonIcon));
    }
}
