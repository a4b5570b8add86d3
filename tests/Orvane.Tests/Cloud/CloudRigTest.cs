namespace Orvane.Tests.Cloud;

using Orvane.Core.Data;
using Orvane.Profile;
using Orvane.Tests.Core;
using Orvane.Tests.Native;

/// <summary>A test class over one <see cref="CloudRig"/>, a registered desktop phone and the captured log and analytics, all fresh per test.</summary>
public abstract class CloudRigTest : IAsyncLifetime
{
    private readonly DesktopPhone _phone = new();

    private protected CapturedSinks Sinks { get; } = new();

    private protected CloudRig Rig { get; private set; } = null!;

    /// <summary>The source of the default wallet placement's draw.</summary>
    private protected virtual Random? PlacementRandom => null;

    public async ValueTask InitializeAsync() => Rig = await CloudRig.StartAsync(PlacementRandom);

    public virtual async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
        _phone.Dispose();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A profile's location record.</summary>
    private protected static PlayerLocationData Location(string country, string region) => LocationOf(country, region);

    internal static PlayerLocationData LocationOf(string country, string region) =>
        new(new DataObject(new Dictionary<string, object?> { ["location"] = new Dictionary<string, object?> { ["countryCode"] = country, ["region"] = region } }));
}
