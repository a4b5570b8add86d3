/*
 * Checks the fitted size as plain arithmetic and the zoom limits on a scroll placed under the
 * overlay canvas. The harness belongs to one test case, as xUnit builds a new instance of the
 * class for each.
 */
namespace Orvane.Tests.Quibo;

using System.Numerics;
using Orvane.Tests.UI.Overlay;
using Orvane.UI.Wizards;

/// <summary>The question image's viewport: its fit and its zoom.</summary>
public sealed class QuiboImageScrollTests : IDisposable
{
    private readonly OverlayHarness _overlay = new();

    public void Dispose() => _overlay.Dispose();

    /// <summary>
    /// A sprite wider than tall is scaled to the viewport's width, the others to its height. The
    /// 500 by 500 square is therefore scaled by 400/500 to 400 by 400, wider than the 300 of the
    /// viewport.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 300, 150)]
    [InlineData(300, 600, 200, 400)]
    [InlineData(500, 500, 400, 400)]
    public void A_sprite_is_fitted_to_the_viewport_by_its_longer_side(float spriteWidth, float spriteHeight, float width, float height)
    {
        var viewport = new Vector2(300, 400);
        var fitted = QuiboImageScroll.FittedSize(viewport, new Vector2(spriteWidth, spriteHeight));
        Assert.Equal(new Vector2(width, height), fitted);
    }

    [Fact]
    public void Zoom_stays_between_one_and_six()
    {
        var scroll = _overlay.Host.Runtime.Instantiate(QuiboImageScroll.Create, _overlay.Canvas!.Transform);
        scroll.ZoomOut();
        Assert.Equal(1, scroll.ZoomFactor);
        for (var i = 0; i < 7; i++)
            scroll.ZoomIn();
        Assert.Equal(6, scroll.ZoomFactor);
        Assert.Equal(new Vector3(6, 6, 1), scroll.BackgroundImage!.Transform.LocalScale);
    }
}
