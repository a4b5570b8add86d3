/*
 * Checks that the file writer either replaces a file whole or leaves the old one as it was,
 * covering file permissions, failing and cancelled writes, and several writers at once. All tests
 * write to one path in a temporary folder with a unique name. None of them creates that folder, so
 * the writer has to make the missing directories, and Dispose removes them.
 */
using System.Runtime.Versioning;
using Engine.IO;

namespace Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-atomic-" + Guid.NewGuid().ToString("N"));

    private string File1 => Path.Combine(_folder, "sub", "state.json");

    public void Dispose()
    {
        // A skipped test has written nothing, and deleting a missing folder would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_secret_is_owner_only_while_it_is_being_written_and_after_replacing_a_looser_file()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("Unix permissions");
        AtomicFile.WriteAllText(File1, "old");
        // Opens the old file to group and others, so a mode carried over from it would show in the
        // checks.
        File.SetUnixFileMode(File1, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        UnixFileMode? whileWriting = null;
        AtomicFile.Write(File1, stream =>
        {
            // Read from the path of the open stream, which shows the mode of the file actually
            // being written, before it takes its final name.
            whileWriting = File.GetUnixFileMode(((FileStream)stream).Name);
            stream.Write("secret"u8);
        }, secret: true);

        Assert.Equal(OwnerOnly, whileWriting);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(File1));
        Assert.Equal("secret", File.ReadAllText(File1));
    }

    [Fact]
    public async Task A_write_that_fails_halfway_keeps_the_old_content_and_leaves_no_temporary_file()
    {
        AtomicFile.WriteAllText(File1, "old");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(File1, stream =>
        {
            // Some bytes are out before the exception, so a writer working directly on the target
            // would have damaged the old content.
            stream.Write("half"u8);
            throw new InvalidOperationException("disk gone");
        }));
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();
        // The token is cancelled before the call starts. The check accepts subclasses such as
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AtomicFile.WriteAllTextAsync(File1, "new", cancellationToken: cancelled.Token));

        Assert.Equal("old", File.ReadAllText(File1));
        // Lists the whole directory, so a leftover is caught whatever its name.
        Assert.Equal([File1], Directory.GetFiles(Path.GetDirectoryName(File1)!));
    }

    [Fact]
    public async Task Writers_of_one_file_at_once_each_leave_a_whole_file()
    {
        // Sixteen texts, each one letter from 'a' to 'p' repeated 10,000 times, so a file mixed
        // from two writers or cut short equals none of them.
        var texts = Enumerable.Range(0, 16).Select(i => new string((char)('a' + i), 10_000)).ToList();

        await Task.WhenAll(texts.Select(text => Task.Run(() => AtomicFile.WriteAllTextAsync(File1, text), TestContext.Current.CancellationToken)));

        // Which writer finishes last is left open; only the wholeness of the content counts.
        Assert.Contains(File.ReadAllText(File1), texts);
        Assert.Equal([File1], Directory.GetFiles(Path.GetDirectoryName(File1)!));
    }
}
