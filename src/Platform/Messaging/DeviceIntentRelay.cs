using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Native;

namespace Orvane.Platform.Messaging;

/// <summary>
/// The desktop "system" handing a link to another installed app, as a phone does: the link goes
/// to the local server's device relay with this app's installation credentials, and the relay puts
/// it on the device channel of the stand-in app that took the scheme (the wallet for
/// <c>lightning:</c> and <c>standinwallet:</c>) on the same desktop, named by the desktop's device
/// key (<see cref="DesktopDeviceKey"/>, read when the first link goes). Links are never logged:
/// they may carry withdrawals.
/// </summary>
public sealed class DeviceIntentRelay(BackendHttp http, HttpInstallations installations, Func<string> deviceKey)
{
    private readonly Lazy<string> _deviceKey = new(deviceKey);

    /// <summary>Raised on the sending thread when a link could not be handed over (no app took it, or the server could not be reached).</summary>
    public event Action<BackendException>? Failed;

    /// <summary>Hands the link over; false when no app takes its scheme or the relay failed.</summary>
    public async Task<bool> SendAsync(Uri link, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(link);
        try
        {
            var headers = new Dictionary<string, string>(await installations.AuthHeadersAsync()) { [DesktopDeviceKey.HeaderName] = _deviceKey.Value };
            await http.SendAsync(HttpMethod.Post, "device/intents", new JsonObject { ["url"] = link.OriginalString }, headers: headers, cancellationToken: cancellationToken);
            return true;
        }
        catch (BackendException e)
        {
            Failed?.Invoke(e);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed?.Invoke(new BackendException(BackendErrorKind.PermissionDenied, "device_key", "The desktop's device key could not be read or made: " + e.Message, inner: e));
            return false;
        }
    }

    /// <summary>
    /// The hook for <see cref="InstalledApps.Deliver"/>: like the system, it takes the link at once
    /// and hands it over in the background (a failure is reported through <see cref="Failed"/>).
    /// </summary>
    public bool Deliver(StandInApp app, Uri link)
    {
        _ = SendAsync(link);
        return true;
    }
}
