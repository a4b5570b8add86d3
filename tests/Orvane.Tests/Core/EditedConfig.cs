namespace Orvane.Tests.Core;

using Orvane.Core;

/// <summary>The app's shipped files with one text replaced: a configuration the servers may refuse.</summary>
internal sealed class EditedConfig(string from, string to) : ITextResources
{
    /// <summary>The shipped configuration under another game id.</summary>
    public static OrvaneConfig WithGameId(string gameId) => OrvaneConfig.Load(new EditedConfig("\"gameId\": \"pellam\"", "\"gameId\": \"" + gameId + "\""));

    public string? LoadText(string path) => AssetFolderResources.ForApp().LoadText(path)?.Replace(from, to, StringComparison.Ordinal);
}
