using Orvane.Platform.Auth;
using Orvane.Testing.Recording;

namespace Orvane.Testing.Auth;

public static class AuthStateRecording
{
    /// <summary>Records every state event of a client, in order; disposing the recorder unsubscribes it.</summary>
    public static Recorder<AuthUser?> RecordStates(this IAuthBackend auth)
    {
        var recorder = new Recorder<AuthUser?>();
        void OnChanged(object? sender, AuthStateChangedEventArgs e) => recorder.Add(e.User);
        auth.StateChanged += OnChanged;
        return recorder.OnDispose(() => auth.StateChanged -= OnChanged);
    }
}
