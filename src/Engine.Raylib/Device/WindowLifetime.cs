using Engine.Device;

namespace Engine.Raylib.Device;

/// <summary>Quitting, as the window loop sees it: the loop closes the window after the frame in which quitting was asked.</summary>
public sealed class WindowLifetime : IApplicationLifetime
{
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
