/*
 * Checks the UI kit scene on a headless 450 by 900 host, without a real window. xUnit makes a new
 * instance for each test, so the constructor loads a fresh scene and Dispose ends its host. The
 * tests then find objects by name, send taps and keys, and read back positions, colours and label
 * texts.
 */
using System.Numerics;
using Engine.Inputs;
using Engine.UI;
using Pellam.Scenes;
using Testing.Headless;

namespace Pellam.Tests;

public sealed class UiKitSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);

    public UiKitSceneTests()
    {
        _host.Runtime.Scenes.Register(UiKitScene.Name, UiKitScene.Build);
        _host.Runtime.Scenes.LoadScene(UiKitScene.Name);
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene's constants count Y down from the top while the host counts up from the bottom, so
    /// y 100 becomes 800.
    /// </summary>
    private static Vector2 FromTopLeft(Vector2 p) => new(p.X, 900 - p.Y);

    [Fact]
    public void The_places_that_scripts_and_screenshots_use_are_where_the_scene_puts_them()
    {
        // the window smoke test taps and samples at these points
        Assert.Equal(FromTopLeft(UiKitScene.ButtonCenter), _host.ScreenCenterOf(_host.Find("TapButton")));
        Assert.Equal(FromTopLeft(UiKitScene.FieldCenter), _host.ScreenCenterOf(_host.Find("Field")));
        for (var i = 0; i < UiKitScene.Colors.Length; i++)
        {
            var cell = _host.Find(UiKitScene.Colors[i].Name).RectTransform.WorldRect;
            Assert.True(cell.Contains(FromTopLeft(UiKitScene.CellSamplePoint(i))), UiKitScene.Colors[i].Name);
            Assert.Equal(UiKitScene.Colors[i].Color, _host.Find(UiKitScene.Colors[i].Name).GetComponent<Image>()!.Color);
        }
    }

    [Fact]
    public void Taps_count_with_a_click_the_field_echoes_what_was_entered_and_back_quits()
    {
        var quitting = 0;
        // Subscribed before any input, so the zero check below also proves that taps, typing and
        // Return did not quit.
        _host.Runtime.Application.Quitting += () => quitting++;

        _host.Tap(_host.Find("TapButton"));
        _host.Tap(_host.Find("TapButton"));
        _host.Tap(_host.Find("Field"));
        _host.Type("Zażółć");
        _host.PressKey(KeyCode.Return);

        Assert.Equal("Taps: 2", _host.Find("Taps").GetComponent<Label>()!.Text);
        Assert.Equal("Entered: Zażółć", _host.Find("Entered").GetComponent<Label>()!.Text);
        Assert.Equal(0, quitting);

        _host.PressKey(KeyCode.Escape);

        Assert.Equal(1, quitting);
        Assert.Empty(_host.Log.Exceptions);
    }

    [Fact]
    public void The_kit_keeps_clear_of_a_notch()
    {
        using var host = new HeadlessHost(450, 900, 160, new Engine.Mathematics.Rect(0, 0, 450, 860));
        host.Runtime.Scenes.Register(UiKitScene.Name, UiKitScene.Build);
        host.Runtime.Scenes.LoadScene(UiKitScene.Name);
        host.Step(2);

        var title = host.Find("Title").RectTransform.WorldRect;

        // The safe area ends at 860 of 900, and the title's top edge sits 18 below that, at 842.
        Assert.Equal(860 - 18, title.YMax, 3);
    }
}
