namespace Engine.Device;

/// <summary>Ends the application: the desktop face closes its window after the current frame.</summary>
public interface IApplicationLifetime
{
    void Quit();
}
