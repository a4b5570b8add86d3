using Engine.Logging;

namespace Engine.Loop;

/// <summary>Calls behaviour hooks guarded: an exception is logged as an exception entry and the caller goes on.</summary>
internal sealed class HookCaller(EngineLog log)
{
    public void Call(Behaviour b, Hook hook)
    {
        try
        {
            b.InvokeHook((int)hook);
        }
        catch (Exception e)
        {
            log.LogException(e);
        }
    }
}
