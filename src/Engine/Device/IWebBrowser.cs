namespace Engine.Device;

/// <summary>Opens a web address (https, or http to this machine) in the system browser. Implementations start the browser with the address as one argument, never through a shell.</summary>
public interface IWebBrowser
{
    /// <summary>Hands the address to the browser; false when the browser could not be started, so the caller can say so.</summary>
    bool Open(Uri uri);
}
