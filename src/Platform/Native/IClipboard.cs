namespace Orvane.Platform.Native;

/// <summary>The system clipboard, as the engine offers it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
