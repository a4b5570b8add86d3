using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests.Window;

/// <summary>
/// Real mouse and keyboard events on the virtual display, made through the X server's test
/// extension, as a player's hand would make them: they reach the window through the window system.
/// </summary>
internal sealed partial class FakeInput : IDisposable
{
    private const ulong XkEscape = 0xFF1B;
    private const ulong XkReturn = 0xFF0D;
    private readonly nint _display;

    private FakeInput(nint display) => _display = display;

    /// <summary>A connection to the display, or null (with the reason) when the test extension is missing.</summary>
    public static FakeInput? Open(string display, out string? whyNot)
    {
        whyNot = null;
        if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            whyNot = "the X test extension library (libXtst) is not installed";
            return null;
        }
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            whyNot = $"the display {display} does not answer";
            return null;
        }
        return new FakeInput(connection);
    }

    public void MoveTo(int x, int y) => Send(() => XTestFakeMotionEvent(_display, 0, x, y, 0));

    /// <summary>Button 1 is the left button; 4 and 5 turn the wheel up and down.</summary>
    public void Button(uint button, bool down) => Send(() => XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0));

    public void Key(char letter, bool down) => KeySym(letter, down);

    public void Escape(bool down) => KeySym(XkEscape, down);

    public void Return(bool down) => KeySym(XkReturn, down);

    public void Dispose() => XCloseDisplay(_display);

    private void KeySym(ulong keysym, bool down)
    {
        var code = XKeysymToKeycode(_display, keysym);
        Send(() => XTestFakeKeyEvent(_display, code, down ? 1 : 0, 0));
    }

    private void Send(Func<int> fake)
    {
        if (fake() == 0)
            throw new InvalidOperationException("The X server refused a fake input event.");
        XFlush(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
