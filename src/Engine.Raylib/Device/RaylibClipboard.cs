using System.Runtime.InteropServices;
using Engine.Device;

namespace Engine.Raylib.Device;

/// <summary>The system clipboard through the window (text only). Needs the window; main thread only.</summary>
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        var text = Raylib_cs.Raylib.GetClipboardText();
        return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
