/*
 * Steps the sheet and claim-control animations by hand, with no host or canvas. The constructor
 * logs the sheet's three triggers in _events, and the tests make a request, advance time with Step
 * and compare the log and the fade values. xUnit creates a new instance for each test case, so
 * _sheet and the log start fresh. Step moves only the sheet's own animations; the claim controls
 * are updated directly in their test.
 */
namespace Orvane.Tests.UI.Sheets;

using Engine.Mathematics;
using Orvane.Reactive;
using Orvane.UI.Sheets;
using static Orvane.UI.Animation.AnimationController;

/// <summary>A sheet's slide, close handshake and resize sequence, and the claim controls' cross-fade, stepped frame by frame.</summary>
public sealed class SheetBehaviourTests
{
    private const float Frame = 1f / 60f;

    private readonly SheetBehaviourController _sheet = new(new RectOffset(0, 0, 24, 0));
    private readonly List<string> _events = [];

    /// <summary>
    /// The log keeps the order of firing, so comparing it with a list checks order and count
    /// together.
    /// </summary>
    public SheetBehaviourTests()
    {
        _sheet.SheetClosedTrigger.Subscribe(() => _events.Add("closed"));
        _sheet.DestroySheetTrigger.Subscribe(() => _events.Add("destroy"));
        _sheet.ChangeContentsTrigger.Subscribe(() => _events.Add("change"));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void A_sheet_sent_down_falls_from_where_it_stands_and_closes_once_at_the_bottom(float progress)
    {
        _sheet.AnimateSheetIn();
        // A full rise takes 0.5 s, so this reaches the wanted progress: 0.15 s for 0.3, and no
        // frame at all for 0.
        Step(progress * 0.5f);
        Assert.Equal(progress, _sheet.SheetTranslationAnimation.Progress.Value, 0.02f);

        _sheet.AnimateSheetOut();
        Assert.Empty(_events);
        // A full fall takes 0.3 s, so from 0.3 it lasts 0.09 s, and the 5 frames run here (0.083
        // s) end just above the bottom. From 0 the argument is negative and nothing runs.
        Step(progress * 0.3f - Frame);
        // a second request while it falls changes nothing
        _sheet.AnimateSheetOut();
        Step(2 * Frame);
        Step(0.5f);

        Assert.Equal(["closed", "destroy"], _events);
        Assert.Equal(AnimationStatus.Dismissed, _sheet.SheetTranslationAnimation.CurrentStatus);
    }

    [Fact]
    public void Help_fades_the_contents_out_changes_them_resizes_and_fades_them_back_in_once()
    {
        var alpha = 1f;
        var resize = 0f;
        _sheet.ContentsContainerFaderController.Fade.Subscribe(a => alpha = a);
        _sheet.SheetResizeController.Translation.Subscribe(t => resize = t);

        _sheet.RequestSheetResize();
        // Half of the 0.1 s fade-out. The request repeated here must not restart it or change the
        // contents twice.
        Step(0.05f);
        _sheet.RequestSheetResize();
        Assert.Equal(0.5f, alpha, 0.05f);
        // The extra frame carries the sequence over the end of a stage despite rounding.
        Step(0.05f + Frame);
        Assert.Equal(["change"], _events);
        Assert.Equal(0f, alpha, 0.001f);
        Step(0.1f);
        Assert.InRange(resize, 0.01f, 0.99f);
        Step(0.1f + Frame);
        Assert.Equal(1f, resize);
        Step(0.1f + Frame);
        Assert.Equal(1f, alpha, 0.001f);
        Assert.Equal(["change"], _events);
        Assert.Equal(AnimationStatus.Dismissed, _sheet.SheetResizeFadeAnimation.CurrentStatus);
    }

    [Fact]
    public void The_claim_controls_fade_out_before_the_processing_label_fades_in_and_return_from_where_they_stood()
    {
        var controls = new WalletControlsBehaviourController();
        var (claim, label) = (0f, 0f);
        controls.ClaimControlsFaderController.Fade.Subscribe(a => claim = a);
        controls.TransactionControlsFaderController.Fade.Subscribe(a => label = a);
        Assert.Equal((1f, 0f), (claim, label));

        controls.ControlsAnimation.Forward();
        controls.ControlsAnimation.Update(0.075f);
        Assert.Equal(0.25f, controls.ControlsAnimation.Progress.Value, 0.001f);
        // The claim controls use only the first half of the progress, 1 − 0.25 / 0.5 = 0.5, and
        // the label waits for the second half.
        Assert.Equal((0.5f, 0f), (claim, label));

        controls.ControlsAnimation.Reverse();
        controls.ControlsAnimation.Update(0.05f);
        Assert.Equal((1f, 0f), (claim, label));
        Assert.Equal(AnimationStatus.Dismissed, controls.ControlsAnimation.CurrentStatus);
    }

    /// <summary>
    /// Runs whole frames, rounding up: 0.05 s gives 3 and 0.12 s gives 8. The 1e-4 keeps float
    /// error from adding a frame, and zero or negative time runs none.
    /// </summary>
    private void Step(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame)
        {
            _sheet.SheetTranslationAnimation.Update(Frame);
            _sheet.SheetResizeFadeAnimation.Update(Frame);
            _sheet.SheetResizeAnimation.Update(Frame);
        }
    }
}
