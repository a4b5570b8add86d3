using Engine.Device;
using Orvane.Testing.Auth;

namespace Testing.Headless;

/// <summary>
/// The system browser of a headless test: it remembers every page it is asked to open, and on
/// the stand-in Twitter's authorisation page it plays the player (pick an account, press Allow or
/// Deny over HTTP) and hands the page's redirect target to <see cref="HandOff"/>, as the desktop
/// hands the app's own links to the app. Other pages are only remembered.
/// </summary>
public sealed class HeadlessBrowser : IWebBrowser
{
    private readonly List<Uri> _opened = [];
    private readonly List<Exception> _failures = [];

    public IReadOnlyList<Uri> Opened => _opened;

    /// <summary>Why visits of the authorisation page failed (the page refused, the server was away).</summary>
    public IReadOnlyList<Exception> Failures
    {
        get
        {
            lock (_failures)
                return [.. _failures];
        }
    }

    /// <summary>What the player presses on the authorisation page; null leaves the page open (the player walked away).</summary>
    public bool? Allow { get; set; } = true;

    /// <summary>The stand-in Twitter account to authorise with; none takes the first.</summary>
    public string? TwitterAccount { get; set; }

    /// <summary>Where redirects to the app's links go (the link hand-off, or the engine's deep-link entry).</summary>
    public Action<string>? HandOff { get; set; }

    /// <summary>Whether the browser starts; false plays a desktop without a working opener.</summary>
    public bool Starts { get; set; } = true;

    public bool Open(Uri uri)
    {
        if (!Starts)
            return false;
        lock (_opened)
            _opened.Add(uri);
        if (uri.AbsolutePath.EndsWith("/oauth/authenticate", StringComparison.Ordinal) && Allow is { } allow)
            _ = VisitAsync(uri, allow);
        return true;
    }

    private async Task VisitAsync(Uri page, bool allow)
    {
        await Task.Yield();
        try
        {
            var target = await TwitterConsentPage.DecideAsync(page, allow, TwitterAccount);
            HandOff?.Invoke(target.OriginalString);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException)
        {
            lock (_failures)
                _failures.Add(e);
        }
    }
}
