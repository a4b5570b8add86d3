using NBitcoin;
using Orvane.Server.Storage;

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
        AtomicFile.WriteAllText(path, Convert.ToHexStringLower(key.ToBytes()));
        return key;
    }
}
