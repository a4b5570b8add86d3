namespace Orvane.Testing.Window;

/// <summary>
/// Where window tests put the pictures of the screens they draw: the folder named by
/// <c>$SCREENSHOTS</c> when it is set, where they are kept for looking at (one name per screen and
/// state, so that every test's pictures fit in one folder), else a temporary folder that goes with
/// the test.
/// </summary>
public sealed class Screenshots : IDisposable
{
    public const string Variable = "SCREENSHOTS";

    private readonly bool _kept;

    /// <param name="prefix">The start of the temporary folder's name.</param>
    public Screenshots(string prefix)
    {
        _kept = KeptFolder is not null;
        Folder = KeptFolder ?? Directory.CreateTempSubdirectory(prefix).FullName;
    }

    /// <summary>The kept pictures' folder (made when missing), or null when <c>$SCREENSHOTS</c> is not set.</summary>
    public static string? KeptFolder =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } folder ? Directory.CreateDirectory(folder).FullName : null;

    public string Folder { get; }

    /// <summary>The file of the picture <paramref name="name"/> (without ".png").</summary>
    public string PathOf(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Keeps a copy of a picture drawn elsewhere (by the app's own process) as <paramref name="name"/>, when pictures are kept.</summary>
    public static void Keep(string picture, string name)
    {
        if (KeptFolder is { } folder && File.Exists(picture))
            File.Copy(picture, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    public void Dispose()
    {
        if (_kept)
            return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { /* the folder is temporary */ }
    }
}
