namespace Orvane.Tests.Entry;

using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tests.Startup;
using Orvane.Testing.Server;

/// <summary>The entry object's end, after a whole start-up against the local server in process.</summary>
public sealed class EntryObjectDisposeTests : IAsyncDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private StartupRig? _rig;

    public async ValueTask DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Fact]
    public async Task Disposing_the_entry_object_ends_every_realtime_listener_it_opened_and_a_second_dispose_is_harmless()
    {
        _rig = await StartupRig.StartAsync();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == Orvane.Loading.LoadingController.PanelType.Privacy);
        _rig.Host.Step(2);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Orvane.Localization.OrvaneStrings.Main.ForKey("privacy_panel.agree")));
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == Orvane.Loading.LoadingController.PanelType.SignIn);
        _rig.Host.Step(2);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(Orvane.Localization.OrvaneStrings.Main.ForKey("sign_in_panel.skip")));
        await _rig.StepUntilAsync(() => _rig.InGameScene && _rig.Server.RealtimeListenerCount() > 0);

        // the platform's clients stay open: only what the entry object opened ends with it
        _rig.Host.OnMainThread(_rig.Sdk.Dispose);
        await _rig.StepUntilAsync(() => _rig.Server.RealtimeListenerCount() == 0);
        _rig.Host.OnMainThread(_rig.Sdk.Dispose);
        _rig.Host.Step(30);

        Assert.Equal(0, _rig.Server.RealtimeListenerCount());
    }
}
