namespace Orvane.Tests.Entry;

using Orvane.Tests.Startup;
using Orvane.Testing.Server;

/// <summary>The entry object's end, after a whole start-up against the local server in process.</summary>
public sealed class EntryObjectDisposeTests : StartupRigTest
{
    [Fact]
    public async Task Disposing_the_entry_object_ends_every_realtime_listener_it_opened_and_a_second_dispose_is_harmless()
    {
        await ToGameAsync();
        await Rig.StepUntilAsync(() => Rig.Server.RealtimeListenerCount() > 0);

        // the platform's clients stay open: only what the entry object opened ends with it
        Rig.Host.OnMainThread(Rig.Sdk.Dispose);
        await Rig.StepUntilAsync(() => Rig.Server.RealtimeListenerCount() == 0);
        Rig.Host.OnMainThread(Rig.Sdk.Dispose);
        Rig.Host.Step(30);

        Assert.Equal(0, Rig.Server.RealtimeListenerCount());
    }
}
