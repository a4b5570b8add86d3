/*
 * Checks the look, taps, text, colour fades and layout of the arcade's widgets by building them on
 * a headless screen and reading their components back. xUnit makes a new instance of the class for
 * each test, so a canvas and its host are not shared between tests. Animations move by explicit
 * Update calls with chosen times, which lets half-way values be compared exactly. The inset test
 * builds a second host of its own, because the safe area is given when a host is created.
 */
namespace Orvane.Tests.UI.Arcade;

using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Widgets;
using global::Testing.Headless;

using Orvane.Reactive;

/// <summary>The arcade's widgets and faders on a headless 450 × 900 phone.</summary>
public sealed class ArcadeWidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);
    private readonly Canvas _canvas;

    public ArcadeWidgetTests() => _canvas = _host.CreateCanvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row gives type, state, fill, text colour and whether a tap counts. Colours travel as
    /// names that Named resolves. In the disabled and invisible states both types share one look,
    /// so only the enabled rows differ by type.
    /// </summary>
    public static TheoryData<ArcadeStandardButton.ButtonType, ArcadeStandardButton.ButtonState, string, string, bool> Looks => new()
    {
        { ArcadeStandardButton.ButtonType.Primary, ArcadeStandardButton.ButtonState.Enabled, nameof(Swatch.Blue), nameof(Swatch.White), true },
        { ArcadeStandardButton.ButtonType.Secondary, ArcadeStandardButton.ButtonState.Enabled, nameof(Swatch.WhiteTransparent20), nameof(Swatch.White), true },
        { ArcadeStandardButton.ButtonType.Primary, ArcadeStandardButton.ButtonState.Disabled, nameof(Swatch.WhiteTransparent10), nameof(Swatch.WhiteTransparent20), false },
        { ArcadeStandardButton.ButtonType.Secondary, ArcadeStandardButton.ButtonState.Disabled, nameof(Swatch.WhiteTransparent10), nameof(Swatch.WhiteTransparent20), false },
        { ArcadeStandardButton.ButtonType.Primary, ArcadeStandardButton.ButtonState.Invisible, "Clear", "Clear", false },
        { ArcadeStandardButton.ButtonType.Secondary, ArcadeStandardButton.ButtonState.Invisible, "Clear", "Clear", false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_standard_button_looks_and_acts_by_its_type_and_state(ArcadeStandardButton.ButtonType type, ArcadeStandardButton.ButtonState state,
        string fill, string text, bool taps)
    {
        var taps0 = 0;
        var button = ArcadeStandardButton.Create(_canvas.Transform, "Button", type == ArcadeStandardButton.ButtonType.Primary
            ? ArcadeStandardButton.ButtonType.Secondary : ArcadeStandardButton.ButtonType.Primary);
        // The listener is added before the type and state change, so the count also shows that
        // those two calls keep it attached.
        button.Button!.OnClick.AddListener(() => taps0++);
        // made as the other type, then switched: the look follows the last type and state
        button.ChangeButtonType(type);
        button.SetState(state);
        _host.Step();

        Assert.Equal(Named(fill), button.Image!.Color);
        Assert.Equal(Named(text), button.Label!.Color);
        // The tap is sent in every state, also where it must do nothing: a disabled or invisible
        // button has to leave the count at 0.
        _host.Tap(button);
        Assert.Equal(taps ? 1 : 0, taps0);
        // an invisible button keeps its place
        Assert.True(button.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Numbers_and_numbered_rules_read_as_the_player_expects()
    {
        // The comma in "1,234,567" comes from the current culture, so en-US is set for the test.
        // The old culture goes back in the finally block, because the thread may run other tests
        // afterwards, even if an assertion here fails.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var number = _canvas.Transform.Child("Number").With<Label>().AddComponent<IncrementText>();
            // The label on the same object is assigned by hand before the first value is written.
            number.TextLabel = number.GetComponent<Label>();
            number.IncrementValue(1234567);
            Assert.Equal("1,234,567", number.TextLabel!.PlainText);
            // Zero must show as "0", not as blank text, and must replace the longer number before
            // it.
            number.IncrementValue(0);
            Assert.Equal("0", number.TextLabel.PlainText);

            var rule = NumberedRuleCell.Create(_canvas.Transform);
            rule.Setup(3, "Every ticket is one entry.", TextAnchor.UpperLeft, true);
            Assert.Equal(("3.", true, 24), (rule.PositionLabel!.PlainText, rule.PositionLabel.GameObject.ActiveSelf, rule.LayoutGroup!.Padding.Left));
            // The same cell is set up a second time, so this call has to take back what the first
            // one left: the position label is hidden again and the left padding falls from 24 to
            // 0.
            rule.Setup(1, "No purchase is necessary.", TextAnchor.MiddleCenter, false);
            Assert.Equal((false, 0, TextAnchor.MiddleCenter), (rule.PositionLabel.GameObject.ActiveSelf, rule.LayoutGroup.Padding.Left, rule.RuleLabel!.Alignment));
            Assert.Equal("No purchase is necessary.", rule.RuleLabel.PlainText);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_menu_icon_turns_from_three_bars_into_a_cross()
    {
        var animation = new AnimationController(0f, 1f, 1f);
        var icon = NavigationIcon.Create(_canvas.Transform);
        icon.Setup(new NavigationIconController(animation));
        // At rest the outer bars sit 5 above and 5 below the middle and are fully opaque; these
        // are the values the animation has to move away from.
        Assert.Equal((5f, -5f, 1f), (icon.TopBarTransform!.AnchoredPosition.Y, icon.BottomBarTransform!.AnchoredPosition.Y, icon.TopBar!.Alpha));

        animation.Forward();
        animation.Update(0.5f);
        // Quintic.Out(0.5) is about 0.97: the outer bars are nearly gone
        Assert.Equal(0.03f, icon.TopBarTransform.LocalScale.X, 2);
        // The exact value is 1 - (1 - 0.5)^5 = 0.96875, which leaves 0.03125 of scale and alpha.
        // That rounds to 0.03 at the two decimals compared.
        Assert.Equal(0.03f, icon.BottomBar!.Alpha, 2);

        animation.Update(0.5f);
        Assert.Equal(0f, icon.TopBar.Alpha);
        Assert.Equal(0f, icon.TopBarTransform.AnchoredPosition.Y, 3);
        // The two middle bars turn by the same amount in opposite directions, which puts 90
        // degrees between them and makes the cross.
        Assert.Equal(-45f, Angle(icon.MiddleBarTransform1!.LocalRotation), 1);
        Assert.Equal(45f, Angle(icon.MiddleBarTransform2!.LocalRotation), 1);
    }

    [Fact]
    public void Faders_bind_only_what_they_are_given_and_the_in_out_fader_turns_back_at_every_completion()
    {
        var animation = new AnimationController(0f, 1f, 1f);
        var part = _canvas.Transform.Child("Part").With<CanvasGroup>(g => g.Alpha = 0.4f).AddComponent<ContentsFader>();
        // With no controller the fader must leave its group alone: the alpha stays at the 0.4 set
        // above while the animation runs to its middle.
        part.Setup(null);
        animation.Forward();
        animation.Update(0.5f);
        Assert.Equal(0.4f, part.GetComponent<CanvasGroup>()!.Alpha);

        var midways = 0;
        // The animation still stands at 0.5 from the step above. Linear in gives 0.5 and 1 - 0.5
        // out gives 0.5 as well, so the fader must show 0.5 as soon as it is set up, without
        // another update.
        using var inOut = new InOutContentsFaderController(animation, Easing.Linear, v => 1 - v, () => midways++);
        // A controller without a midway callback must be possible to create and dispose. It gets
        // its own animation, so it cannot affect the count.
        using var bare = new InOutContentsFaderController(new AnimationController(0f, 1f, 1f), Easing.Linear, v => 1 - v, null);
        var shown = _canvas.Transform.Child("Shown").AddComponent<InOutContentsFader>();
        shown.Setup(inOut);
        Assert.Equal(0.5f, shown.GetComponent<CanvasGroup>()!.Alpha);
        // One cycle is a full run up and back. The first Update(1f) reaches the top, where the
        // status must already be Reverse, and the second returns to the start. Only the top calls
        // the callback, so two cycles give 2 and not 4.
        for (var cycle = 0; cycle < 2; cycle++)
        {
            animation.Forward();
            animation.Update(1f);
            Assert.Equal(AnimationController.AnimationStatus.Reverse, animation.CurrentStatus);
            animation.Update(1f);
        }
        Assert.Equal(2, midways);

        var interactable = new InteractableContentsFaderController(animation, Easing.Linear, Easing.Linear, interactable: false);
        var home = _canvas.Transform.Child("Home").AddComponent<InteractableContentsFader>();
        home.Setup(interactable);
        var group = home.GetComponent<CanvasGroup>()!;
        Assert.Equal((false, false), (group.Interactable, group.BlocksRaycasts));
        // The change must reach a group that is already bound, and it sets both flags together.
        interactable.SetInteractable(true);
        Assert.Equal((true, true), (group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void The_header_fader_darkens_by_the_scroll_sets_each_offset_once_and_stays_clear_when_not_allowed()
    {
        var list = Orvane.UI.Widgets.ViewKit.ScrollList(_canvas.Transform, "List", 0, new RectOffset(), out var content);
        // The content and scroll rectangles are handed over in the callback of AddComponent, so
        // the fader has them before Setup binds the controller.
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        var controller = new ScrollingHeaderFaderController(allowColorFade: true);
        fader.Setup(controller);
        var colours = new List<Color>();
        // Subscribing delivers the current colour at once, which is the first 0 in the list
        // expected below.
        controller.FadeColor.Subscribe(colours.Add);

        // Five offsets give only three new colours: 25 gives 0.45, the second 25 repeats it and is
        // not sent, 80 gives 0.9, 0 gives 0, and -30 (pulled past the top) is still 0 and so is
        // not sent either.
        foreach (var y in new[] { 25f, 25f, 80f, 0f, -30f })
        {
            content.AnchoredPosition = new Vector2(0, y);
            // The argument is zero each time, so the fade can only come from the content's
            // position.
            fader.OnScrolled(Vector2.Zero);
        }

        Assert.Equal([0f, 0.45f, 0.9f, 0f], colours.Select(c => MathF.Round(c.A, 3)));
        Assert.All(colours, c => Assert.Equal((0f, 0f, 0f), (c.R, c.G, c.B)));

        // When fading is not allowed the colour itself is kept but its alpha is forced to 0, even
        // if 0.9 is asked for.
        var never = new ScrollingHeaderFaderController(allowColorFade: false);
        never.SetFadeColor(Color.Black.WithAlpha(0.9f));
        Assert.Equal(Color.Black.WithAlpha(0f), never.FadeColor.Value);
    }

    /// <summary>The header strip and the contents under a top inset: up to 16 of it may lie under the header.</summary>
    [Theory]
    [InlineData(0f, 56f, 844f)]
    [InlineData(12f, 56f, 844f)]
    [InlineData(16f, 56f, 844f)]
    [InlineData(120f, 160f, 740f)]
    public void A_panels_header_and_contents_keep_clear_of_the_top_inset(float inset, float header, float contents)
    {
        // The safe area starts 40 above the bottom and ends the given inset below the top. With an
        // inset of 120 it is 740 high and reaches up to y = 780.
        using var host = new HeadlessHost(450, 900, 160, new Rect(0, 40, 450, 900 - 40 - inset));
        var canvas = host.CreateCanvas();
        var layout = Orvane.UI.Arcade.Panels.PanelLayout.Create(canvas.Transform, "Panel");
        host.Step();
        host.Runtime.Layout.Run();

        var strip = layout.HeaderParent.Parent!.GameObject.RectTransform.WorldRect;
        // The strip is 56 high plus whatever the inset has beyond 16. For 120 that is 56 + 104 =
        // 160, and the contents get 900 - 160 = 740; for 12 nothing is added.
        Assert.Equal((900f, header), (strip.YMax, strip.Height));
        Assert.Equal(56f, layout.HeaderParent.WorldRect.Height);
        // The contents run down to y = 0, so the bottom inset of 40 does not shorten them.
        Assert.Equal((0f, contents), (layout.Contents.WorldRect.YMin, layout.Contents.WorldRect.Height));
        Assert.Equal(strip.YMin, layout.Contents.WorldRect.YMax);
        Assert.Equal(450f, layout.Contents.WorldRect.Width);
    }

    /// <summary>
    /// Looks a colour up by the name of a public static property of Swatch. "Clear" is taken from
    /// Color instead. A name that matches no property throws here rather than giving a default
    /// colour.
    /// </summary>
    private static Color Named(string name) => name == "Clear" ? Color.Clear : (Color)typeof(Swatch).GetProperty(name)!.GetValue(null)!;

    /// <summary>
    /// For a turn about Z alone, Z is the sine and W the cosine of half the angle, so twice the
    /// arctangent gives the angle in degrees: 45 has Z of about 0.383 and W of about 0.924, and 2 ×
    /// 22.5 = 45. With any X or Y turn in it the result would not be the angle.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
