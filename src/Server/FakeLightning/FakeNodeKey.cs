using NBitcoin;

namespace Orvane.Server.FakeLightning;

/// <summary>The fake node's signing key, generated into the data folder on first run and kept owner-only.</summary>
public static class FakeNodeKey
{
    public const string FileName = "fakeln-node.key";

    public static Key LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length == 64)
                return new Key(Convert.FromHexString(text));
        }

        var key = new Key();
        var temp = path + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, create))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(Convert.ToHexStringLower(key.ToBytes()));
            writer.Flush();
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        return key;
    }
}
