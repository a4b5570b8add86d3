/*
 * Checks the loading bar's geometry over time and the scale computed from a screen density. The
 * tests set a target on a ProgressController, step the headless host by frames or seconds, and
 * read the bar's size back, so the host's stepping decides how far the bar has moved.
 */
namespace Orvane.Tests.Startup;

using Engine.UI;
using Orvane.Core;
using Orvane.Loading;
using global::Testing.Headless;

/// <summary>The progress bar's motion and the density diagnostic's scale, on a headless phone.</summary>
public sealed class LoadingPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bar_is_a_circle_at_the_start_fills_the_track_at_the_end_and_moves_a_tenth_of_it_in_a_third_of_a_second()
    {
        var config = OrvaneConfig.Load(AppResources.Text);
        var progress = new ProgressController(config);
        var canvas = _host.CreateCanvas();
        var column = canvas.Transform.Child("Column");
        column.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(312, 12));
        var bar = ProgressBar.Create(column.Transform);
        bar.GameObject.RectTransform.Stretch();
        bar.Setup(progress);
        _host.Step(2);
        // With no progress the width equals the 12-pixel height, which makes the capsule a circle.
        Assert.Equal(12f, bar.BarWidth);

        progress.SetProgress(LoadingController.ProgressType.Complete);
        _host.StepSeconds(1f / 3f);
        // 0.3 of the 312-pixel track a second
        Assert.InRange(bar.BarWidth, 12f + 312f * 0.1f - 2f, 12f + 312f * 0.1f + 2f);
        // At 0.3 of the track a second the full way takes about 3.33 seconds. The third of a
        // second before plus 3.4 is past that, so the width is exact.
        _host.StepSeconds(3.4f);
        Assert.Equal(312f, bar.BarWidth);

        progress.SetProgress(LoadingController.ProgressType.Start);
        // The way back runs at the same speed, so 3.5 seconds are enough to return to the circle.
        _host.StepSeconds(3.5f);
        Assert.Equal(12f, bar.BarWidth);
        Assert.Equal(12f, bar.Bar!.RectTransform.WorldRect.Height);
    }

    [Fact]
    public void In_the_progress_panel_the_bar_lies_along_its_track_from_the_first_frame()
    {
        var config = OrvaneConfig.Load(AppResources.Text);
        var progress = new ProgressController(config);
        var canvas = _host.CreateCanvas();
        var panel = ProgressPanel.Create(canvas.Transform);
        panel.Setup(progress, "Pellam");
        progress.SetProgress(LoadingController.ProgressType.BootupChecks);

        // Every one of the first five frames is checked, because a bar laid out a frame late would
        // look right by the end.
        for (var frame = 0; frame < 5; frame++)
        {
            _host.Step();
            var track = panel.ProgressBar!.GameObject.RectTransform.WorldRect;
            var bar = panel.ProgressBar.Bar!.RectTransform.WorldRect;
            // a capsule of the track's height, inside the track, from its left end
            Assert.True(bar.Height == ProgressBar.TrackHeight && track.Height == ProgressBar.TrackHeight && bar.Width >= bar.Height && bar.Width <= track.Width
                && bar.XMin == track.XMin && bar.YMin == track.YMin, $"frame {frame}: the bar {bar} in the track {track}");
        }
    }

    /// <summary>
    /// The scale is the density over 160 brought to a half step, and at least 0.5: 240 / 160 gives
    /// 1.5, 200 / 160 = 1.25 gives 1, and 0 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(96f, 0.5f)]
    [InlineData(160f, 1f)]
    [InlineData(200f, 1f)]
    [InlineData(240f, 1.5f)]
    [InlineData(480f, 3f)]
    public void The_diagnostic_scale_has_no_fallback_for_an_unknown_density(float dpi, float scale) =>
        Assert.Equal(scale, DeviceDebugSettingsController.CalculateCanvasScaleFactor(dpi));
}
