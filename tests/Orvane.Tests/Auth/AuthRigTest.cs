/*
 * Gives each derived test a started rig: xUnit builds a new instance per test, so Sinks exists
 * before InitializeAsync starts Rig, and DisposeAsync ends the two in reverse order.
 */
namespace Orvane.Tests.Auth;

using System.Net.Http.Headers;
using Orvane.Auth;
using Orvane.Platform.Analytics;
using Orvane.Tests.Core;

/// <summary>A test class over one <see cref="AuthRig"/> and the captured log and analytics, both fresh per test.</summary>
public abstract class AuthRigTest : IAsyncLifetime
{
    private protected CapturedSinks Sinks { get; } = new();

    /// <summary>
    /// Null until InitializeAsync has run, so a derived constructor must not touch it or Auth.
    /// </summary>
    private protected AuthRig Rig { get; private set; } = null!;

    private protected AuthControl Auth => Rig.Auth;

    /// <summary>
    /// Single fails the test when the parameter is missing or repeated, and the cast fails when its
    /// value is not a string.
    /// </summary>
    private protected static string Text(RecordedEvent e, string name) => (string)e.Parameters.Single(p => p.Name == name).Value;

    private protected static long Number(RecordedEvent e, string name) => Convert.ToInt64(e.Parameters.Single(p => p.Name == name).Value, System.Globalization.CultureInfo.InvariantCulture);

    private protected static StringContent JsonContent(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    public async ValueTask InitializeAsync() => Rig = await AuthRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }
}
