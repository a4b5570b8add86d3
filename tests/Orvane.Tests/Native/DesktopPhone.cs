namespace Orvane.Tests.Native;

using Orvane.Core;
using Orvane.Platform.Native;

/// <summary>
/// A desktop phone registered as the native utility library for one test: settings in a
/// temporary folder, a clipboard in memory, and a main-thread context the test pumps by hand.
/// Disposing unregisters it and clears the bridges' caches.
/// </summary>
internal sealed class DesktopPhone : IDisposable
{
    public DesktopPhone(Func<IVantorAndroidUtility, IVantorAndroidUtility>? wrap = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "orvane-phone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Settings = DesktopPhoneSettings.Load(Folder);
        Utility = new DesktopAndroidUtility(Settings, Clipboard.SetText, MainThread);
        Utility.Announced += Announcements.Add;
        var registered = wrap is null ? Utility : wrap(Utility);
        NativeLibraries.Register(UtilityPlugin.PluginName, () =>
        {
            Lookups++;
            return registered;
        });
        UtilityPlugin.ResetNativeInstance();
        SharePlugin.ResetNativeInstance();
    }

    public string Folder { get; }

    public DesktopPhoneSettings Settings { get; }

    public DesktopAndroidUtility Utility { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public PumpedContext MainThread { get; } = new();

    public List<string> Announcements { get; } = [];

    public int Lookups { get; private set; }

    public void Dispose()
    {
        NativeLibraries.Unregister(UtilityPlugin.PluginName);
        UtilityPlugin.ResetNativeInstance();
        SharePlugin.ResetNativeInstance();
        UtilityPlugin.RunningOnAndroid = true;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    internal sealed class MemoryClipboard
    {
        public string Text { get; private set; } = "";

        public void SetText(string text) => Text = text;
    }

    /// <summary>A main-thread context that runs posted work only when the test pumps it.</summary>
    internal sealed class PumpedContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
        private TaskCompletionSource _posted = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (_queue)
            {
                _queue.Enqueue((d, state));
                _posted.TrySetResult();
            }
        }

        /// <summary>Waits (with a time-out) until something was posted.</summary>
        public Task WhenPostedAsync()
        {
            lock (_queue)
                return _queue.Count > 0 ? Task.CompletedTask : _posted.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        public int Pump()
        {
            var ran = 0;
            while (true)
            {
                (SendOrPostCallback Callback, object? State) item;
                lock (_queue)
                {
                    if (_queue.Count == 0)
                    {
                        _posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        return ran;
                    }

                    item = _queue.Dequeue();
                }

                item.Callback(item.State);
                ran++;
            }
        }
    }
}
