namespace Orvane.Core;

/// <summary>
/// Text resources shipped with the app, loaded by path without extension
/// ("Strings/Orvane/en/main", "Data/urlscheme_data"). The engine's resource loader answers it.
/// </summary>
public interface ITextResources
{
    /// <summary>The resource's text, or null when there is none at that path (or the path leaves the assets).</summary>
    string? LoadText(string path);
}
