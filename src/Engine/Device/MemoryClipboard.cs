namespace Engine.Device;

/// <summary>A clipboard that lives in this process: the headless default.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
