namespace Orvane.Core;

using System.Text;

/// <summary>
/// Text resources read from an assets folder on disk: the path plus ".json" or ".txt". A path
/// that is rooted, climbs out with "..", or resolves outside the folder answers none.
/// </summary>
public sealed class AssetFolderResources : ITextResources
{
    private static readonly string[] Extensions = [".json", ".txt"];
    private readonly string _root;

    public AssetFolderResources(string assetsFolder) => _root = Path.GetFullPath(assetsFolder);

    /// <summary>The app's own assets: the "Assets" folder beside the executable.</summary>
    public static AssetFolderResources ForApp() => new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    public string? LoadText(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path)
            || path.Replace('\\', '/').Split('/').Any(part => part is ".." or "."))
            return null;

        foreach (var extension in Extensions)
        {
            var file = Path.GetFullPath(Path.Combine(_root, path + extension));
            if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                continue;
            var bytes = File.ReadAllBytes(file);
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
                span = span[Encoding.UTF8.Preamble.Length..];
            return Encoding.UTF8.GetString(span);
        }

        return null;
    }
}
