/*
 * Checks the clipboard and the error screen of the shared window. Calls on the window go through
 * the fixture to its thread, and the error screen is judged by the pixels of a screenshot. The
 * screenshot lands in a temporary folder that is made for each test and deleted in Dispose.
 */
using Engine.Raylib.Textures;
using Engine.Raylib.Window;
using Testing.Window;

namespace Engine.Raylib.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(VirtualWindow display) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_clipboard_gives_back_what_was_put_on_it()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);

        var text = await display.RunAsync(() =>
        {
            // The letters outside ASCII make the round trip fail if the text is narrowed on the
            // way.
            display.Window.Clipboard.SetText("lnurl1dp68gurn ação Zażółć");
            return display.Window.Clipboard.GetText();
        });

        Assert.Equal("lnurl1dp68gurn ação Zażółć", text);
    }

    [Fact]
    public async Task The_error_screen_shows_its_text_on_a_phone_sized_picture()
    {
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        var shot = Path.Combine(_folder, "error.png");

        await display.RunAsync(() =>
        {
            // The frame limit makes the call return by itself, with the screenshot ready to be
            // read.
            display.Window.RunErrorScreen("Pellam cannot start", "The configuration file is missing.", new RunOptions { Frames = 2, ScreenshotPath = shot });
            return 0;
        });

        var (width, height, rgba) = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((WindowSettings.DefaultWidth, WindowSettings.DefaultHeight), (width, height));
        // Counts pixels with a red value above 150 in the rows from top up to, but not including,
        // bottom. Pixels are four bytes each, row by row: at width 10, x 3 and y 2 start at (2 *
        // 10 + 3) * 4 = 92.
        int Bright(int top, int bottom)
        {
            var count = 0;
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < width; x++)
                    if (rgba[(y * width + x) * 4] > 150)
                        count++;
            return count;
        }
        Assert.True(Bright(90, 160) > 100, "the title and message are missing");
        // Rows 300 to 799 must stay dark, so neither a light background nor text running down the
        // screen can pass.
        Assert.Equal(0, Bright(300, 800));
    }
}
