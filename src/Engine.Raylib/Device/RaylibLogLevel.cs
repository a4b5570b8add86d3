using Raylib_cs;

namespace Engine.Raylib.Device;

/// <summary>
/// Keeps Raylib's own log to errors. Its information lines would drown the app's log, and what its
/// warnings say (no audio device, an image that does not decode) the app logs itself, in its own log.
/// </summary>
internal static class RaylibLogLevel
{
    private static bool s_set;

    public static void Ensure()
    {
        if (s_set)
            return;
        s_set = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }
}
