namespace Engine.Device;

/// <summary>The system clipboard (text only). Called on the main thread.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
