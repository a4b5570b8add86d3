using Raylib_cs;

namespace Engine.Raylib.Device;

/// <summary>Keeps Raylib's own log to warnings and errors: its information lines would drown the app's log.</summary>
internal static class RaylibLogLevel
{
    private static bool s_set;

    public static void Ensure()
    {
        if (s_set)
            return;
        s_set = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
