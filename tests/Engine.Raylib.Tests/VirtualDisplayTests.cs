using System.Runtime.InteropServices;
using Orvane.Testing.Window;

namespace Engine.Raylib.Tests;

/// <summary>The tests' X server, which windows and app processes of the tests come and go on.</summary>
public sealed partial class VirtualDisplayTests
{
    [Fact]
    public async Task The_virtual_display_does_not_reset_when_its_last_client_leaves()
    {
        await using var display = await VirtualDisplay.StartAsync();
        if (display.SkipReason is { } reason)
            Assert.Skip(reason);
        // an X server that resets forgets its atoms, and drops the connections that arrive meanwhile
        var name = "TESTS_RESET_PROBE_" + Guid.NewGuid().ToString("N");
        var first = XOpenDisplay(display.DisplayName);
        Assert.NotEqual(0, first);
        var atom = XInternAtom(first, name, onlyIfExists: false);
        _ = XCloseDisplay(first);
        // time for the server to take the close in (and to reset, if it does)
        await Task.Delay(TimeSpan.FromMilliseconds(300), TestContext.Current.CancellationToken);

        var second = XOpenDisplay(display.DisplayName);
        Assert.True(second != 0, "the display dropped the next client after its last one left");
        try
        {
            Assert.Equal(atom, XInternAtom(second, name, onlyIfExists: true));
        }
        finally
        {
            _ = XCloseDisplay(second);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
