/*
 * Checks that AtomicFile replaces a file completely or not at all, and that the result is private
 * to its owner. Each test works in its own temporary folder, which Dispose removes.
 */
using Orvane.Server.Storage;

namespace Orvane.Server.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_and_no_temporary_file()
    {
        var path = Path.Combine(_folder, "values.json");
        AtomicFile.WriteAllText(path, "old");

        // Throws after some bytes are written, so the failure falls between opening the new
        // content and putting it in place.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        // The target is the one file left in the folder, so a leftover temporary file under
        // whatever name would fail this.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_written_file_is_owner_only_and_replaces_a_looser_one()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("no Unix file modes");
        var path = Path.Combine(_folder, "signing.key");
        File.WriteAllText(path, "old");
        // These bits are 644: the owner reads and writes, the group and others read. The
        // replacement must not inherit them.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
