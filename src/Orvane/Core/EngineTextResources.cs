namespace Orvane.Core;

using Engine.Assets;

/// <summary>The SDK's text resources read through the engine's loader (paths stay inside its assets folder).</summary>
public sealed class EngineTextResources(Resources resources) : ITextResources
{
    public string? LoadText(string path) => resources.Load<TextAsset>(path)?.Text;
}
