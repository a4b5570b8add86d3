namespace Pellam.Tests.Window.Overlay;

using Orvane.Testing.Server;
using Orvane.Testing.Window;

/// <summary>
/// What every test of the app in the notched window holds: a local server of its own, the desktop
/// phone's data folder, and the pictures it keeps under <c>$SCREENSHOTS</c> as "<c>{name}-window-…</c>".
/// </summary>
public abstract class AppWindowTest(NotchedPhoneWindow display, string name) : IAsyncLifetime
{
    protected NotchedPhoneWindow Display => display;
    protected Screenshots Pictures { get; } = new(name + "-window-");
    protected string DeviceFolder { get; } = Directory.CreateTempSubdirectory(name + "-device-").FullName;
    protected TestServer Server { get; private set; } = null!;

    public virtual async ValueTask InitializeAsync() => Server = await TestServer.StartAsync();

    public virtual async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Pictures.Dispose();
        try { Directory.Delete(DeviceFolder, recursive: true); }
        catch (IOException) { /* the folder is temporary */ }
        GC.SuppressFinalize(this);
    }

    /// <summary>The app started on this test's server and device folder; on the window's thread.</summary>
    internal AppWindowSession NewSession() => new(display, Server, DeviceFolder);

    /// <summary>Steps <paramref name="frames"/> frames for the screen to settle, then draws it into the picture <paramref name="picture"/>; answers its path.</summary>
    internal string DrawPicture(AppWindowSession session, string picture, int frames)
    {
        session.Frames(frames);
        var path = Pictures.PathOf(picture);
        display.Window.DrawAndSave(session.Runtime, path);
        return path;
    }
}
