/*
 * Exercises DesktopDeviceKey.LoadOrCreate on a real file in a temporary folder that Dispose
 * deletes. The tests call it repeatedly on one path and compare the returned keys, the file's mode
 * and the folder's content.
 */
using Orvane.Platform.Native;

namespace Orvane.Platform.Tests;

/// <summary>The desktop's device key on a real file: made once, shared by every app that asks, the user's alone.</summary>
public sealed class DesktopDeviceKeyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _folder = Directory.CreateTempSubdirectory("device-key-").FullName;

    /// <summary>
    /// The Orvane subfolder is not made here, so LoadOrCreate has to create it. The property hides
    /// System.IO.File, hence the full names below.
    /// </summary>
    private string File => Path.Combine(_folder, "Orvane", DesktopDeviceKey.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Apps_asking_at_once_share_one_owner_only_key()
    {
        // Eight callers race while no file exists yet; all must return the key that ended up on
        // disk.
        var keys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => DesktopDeviceKey.LoadOrCreate(File), TestContext.Current.CancellationToken)));

        Assert.Single(keys.Distinct());
        Assert.Equal(keys[0], DesktopDeviceKey.LoadOrCreate(File));
        Assert.True(keys[0].Length >= 32);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(OwnerOnly, System.IO.File.GetUnixFileMode(File));
        // The key file must be alone, so no temporary file may stay behind.
        Assert.Equal([DesktopDeviceKey.FileName], Directory.GetFiles(Path.GetDirectoryName(File)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_key_others_can_read_is_made_the_users_alone_and_a_broken_one_is_replaced()
    {
        var key = DesktopDeviceKey.LoadOrCreate(File);
        if (!OperatingSystem.IsWindows())
        {
            // Widens the mode from 600 to 644; the next load must keep the key and narrow the mode
            // again.
            System.IO.File.SetUnixFileMode(File, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            Assert.Equal(key, DesktopDeviceKey.LoadOrCreate(File));
            Assert.Equal(OwnerOnly, System.IO.File.GetUnixFileMode(File));
        }

        System.IO.File.WriteAllText(File, "not a key");
        var replaced = DesktopDeviceKey.LoadOrCreate(File);
        Assert.NotEqual(key, replaced);
        Assert.Equal(replaced, DesktopDeviceKey.LoadOrCreate(File));
    }
}
