/*
 * Keeps three things in step: the player's stored opt-in, the system's notification permission and
 * the push token known to the main API. RefreshStatus combines the first two into the observable
 * status. Enabling attaches the platform events and fetches a token, while disabling detaches them
 * and deletes it. Tokens reach SendFcmToken from the fetch or from the token event, and are
 * skipped when they equal the last one sent. Setup comes first at start-up, then the configured
 * ask moments, and OnApplicationResume completes a trip to the system settings.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Platform.Messaging;
using Orvane.Reactive;
using Orvane.UI.Popups;

namespace Orvane.Messaging;

/// <summary>
/// Registers the device with push messaging, keeps the player's opt-in, sends the push token to
/// the main API whenever it changes, and acts on notifications the player opens. Push counts as
/// enabled only when the player opted in AND the system allows the app's notifications. Main
/// thread only; the platform's events arrive on the context the handlers were attached on.
/// </summary>
public sealed class CloudMessagingService
{
    public const string AskAfterSignup = "after_signup";
    public const string AskFirstOpen = "orvane_first_open";
    public const string AskApplicationResume = "application_resume";
    public const string TokenUpdatePath = "/v0/fcm-token-update";

    private readonly OrvaneConfig _orvaneConfig;
    private readonly AuthorisedRequests _requests;
    private readonly ServiceEndpoints _endpoints;
    private readonly UserPrefs _userPrefs;
    private readonly PopupsStack _popupsStack;
    private readonly IPushMessaging _messaging;
    private readonly UserWrapper _user;
    private readonly Func<string> _askLocation;
    /// <summary>
    /// Derived from the preference and the system permission, and written only by RefreshStatus;
    /// set it nowhere else, or it will disagree with them until the next refresh.
    /// </summary>
    private readonly Variable<bool> _pushNotificationsEnabled = new(false);
    /// <summary>
    /// Guards against attaching the handlers twice, which would handle each event twice.
    /// </summary>
    private bool _isListeningFirebaseEvents;
    private bool _requestMessagingOnResume;
    /// <summary>
    /// The token whose upload is running, or null when none is.
    /// </summary>
    private string? _uploadingToken;

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    /// <param name="askLocation">The remote-configuration value "notifications_ask_location".</param>
    public CloudMessagingService(
        OrvaneConfig config,
        RequestDispatcher requestDispatcher,
        ServiceEndpoints endpoints,
        Func<bool, Task<string>> fetchBearerToken,
        UserPrefs userPrefs,
        PopupsStack popupsStack,
        IPushMessaging messaging,
        UserWrapper user,
        Func<string> askLocation)
    {
        _orvaneConfig = config ?? throw new ArgumentNullException(nameof(config));
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _messaging = messaging ?? throw new ArgumentNullException(nameof(messaging));
        _user = user ?? throw new ArgumentNullException(nameof(user));
        _askLocation = askLocation ?? throw new ArgumentNullException(nameof(askLocation));
        // Needs the preferences assigned above, and gives Setup a real status to test in place of
        // the initial false.
        RefreshStatus();
    }

    public IReadableData<bool> PushNotificationsEnabled => _pushNotificationsEnabled;

    public bool IsListening => _isListeningFirebaseEvents;

    /// <summary>The last token upload or token fetch started here (tests await it).</summary>
    public Task LastTokenWork { get; private set; } = Task.CompletedTask;

    public void Setup()
    {
        if (_pushNotificationsEnabled.Value)
        {
            StartListening();
            GetCloudMessagingToken();
        }
    }

    /// <summary>
    /// Listens and fetches a token without touching the stored opt-in, unlike EnableCloudMessaging.
    /// </summary>
    public void RequestCloudMessaging()
    {
        StartListening();
        GetCloudMessagingToken();
    }

    /// <summary>The "after_signup" moment of the start-up (right after <see cref="Setup"/>).</summary>
    public void AskAfterSignupIfConfigured() => AskOnceAt(AskAfterSignup);

    /// <summary>The "orvane_first_open" moment: each time the arcade's home panel has been shown.</summary>
    public void AskOnFirstOpenIfConfigured() => AskOnceAt(AskFirstOpen);

    public void AskAboutCloudMessaging(string location)
    {
        // Already enabled means nothing to ask, so no second opt-in event is logged.
        if (_pushNotificationsEnabled.Value)
            return;
        AnalyticsManager.LogCloudMessagingOptIn(true, location);
        EnableCloudMessaging(true);
    }

    public void EnableCloudMessaging(bool enable)
    {
        // Stored before anything else because RefreshStatus reads it. When enabling, the status is
        // refreshed once the token fetch has been handled; when disabling, it turns false below
        // without waiting for the token to be deleted.
        _userPrefs.CloudMessagingEnabled = enable;
        if (enable)
        {
            StartListening();
            GetCloudMessagingToken();
            return;
        }
        RefreshStatus();
        // Detached before the deletion starts, so a token event raised during it is not uploaded
        // from here.
        StopListening();
        DeleteCloudMessagingToken();
    }

    public void TogglePushNotifications()
    {
        if (_pushNotificationsEnabled.Value)
        {
            EnableCloudMessaging(false);
            return;
        }
        // The status is false for one of two reasons. If the system allows notifications, only the
        // opt-in is missing and can be set here; otherwise the player has to change the system
        // settings, so a popup offers to open them.
        if (UtilityPlugin.HasAndroidNotificationsEnabled())
        {
            EnableCloudMessaging(true);
            return;
        }
        var alert = new CommonAlertPopupController(_popupsStack);
        alert.Setup(
            Text("cloud_messaging.system_enable_title"),
            Text("cloud_messaging.system_enable_description").Replace("{{gameName}}", _orvaneConfig.gameName, StringComparison.Ordinal),
            Text("cloud_messaging.system_enable_yes"),
            () =>
            {
                // Remembers that the player left for the settings through this popup, so that
                // OnApplicationResume acts on the return and not on every resume.
                _requestMessagingOnResume = true;
                UtilityPlugin.OpenGameSettings();
                alert.ClosePopup();
            },
            Text("cloud_messaging.system_enable_no"),
            alert.ClosePopup);
        _popupsStack.OpenPopup(alert);
    }

    public void OnApplicationResume()
    {
        // Refreshed on every resume, since the system permission may have changed while the app
        // was away, with or without the popup.
        RefreshStatus();
        if (!_requestMessagingOnResume)
            return;
        // Cleared before the permission is checked: a player who returns without granting it is
        // not followed up on later resumes.
        _requestMessagingOnResume = false;
        if (UtilityPlugin.HasAndroidNotificationsEnabled())
            AskAboutCloudMessaging(AskApplicationResume);
    }

    public void StopListening()
    {
        if (!_isListeningFirebaseEvents)
            return;
        _messaging.TokenReceived -= OnTokenReceived;
        _messaging.MessageReceived -= OnMessageReceived;
        _isListeningFirebaseEvents = false;
    }

    public async Task SendFcmToken(string fcmToken)
    {
        // a fresh token arrives both from the fetch and from the token event: one upload is enough
        if (fcmToken == _uploadingToken)
            return;
        _uploadingToken = fcmToken;
        try
        {
            var body = new JsonObject
            {
                ["gameId"] = _orvaneConfig.gameId,
                ["platformId"] = _orvaneConfig.playPlatformId,
                ["fcmToken"] = fcmToken,
            };
            await _requests.Execute("PUT", _endpoints.MainApi(TokenUpdatePath), body);
            // Stored only after the request succeeded, so a token whose upload failed still counts
            // as unsent and goes out with the next fetch or event.
            _userPrefs.LastSentFcmToken = fcmToken;
            TLog.Info("Cloud messaging token sent");
            RefreshStatus();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OrvaneAnalytics.LogException(e);
        }
        finally
        {
            _uploadingToken = null;
        }
    }

    private void AskOnceAt(string location)
    {
        // Only the configured moment goes on. With "orvane_first_open" configured, the
        // after-signup call returns here and leaves the asked flag unspent for the later moment.
        if (!string.Equals(_askLocation(), location, StringComparison.Ordinal) || _userPrefs.CloudMessagingAsked)
            return;
        // Tested before the flag is set, so an anonymous or signed-out player can still be asked
        // after signing in.
        if (!_user.IsValid || !_user.IsSignedIn || _user.UserData.Value.IsAnonymous)
            return;
        // One flag serves all the moments, so changing the configured location does not ask the
        // same player again.
        _userPrefs.CloudMessagingAsked = true;
        AskAboutCloudMessaging(location);
    }

    private void RefreshStatus() =>
        _pushNotificationsEnabled.Value = _userPrefs.CloudMessagingEnabled && UtilityPlugin.HasAndroidNotificationsEnabled();

    private void StartListening()
    {
        if (_isListeningFirebaseEvents)
            return;
        _messaging.TokenReceived += OnTokenReceived;
        _messaging.MessageReceived += OnMessageReceived;
        _isListeningFirebaseEvents = true;
    }

    private void GetCloudMessagingToken() => LastTokenWork = FetchTokenAsync();

    private async Task FetchTokenAsync()
    {
        // The task is kept in a variable so that, after the await, the handler can read its
        // outcome, failure included.
        var task = _messaging.GetTokenAsync();
        try
        {
            await task;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // reported by the handler below
        }
        // The callback cannot be awaited, so it passes the upload out through this variable;
        // awaiting it below makes LastTokenWork cover the upload as well as the fetch.
        Task? upload = null;
        FirebaseUtility.HandleDataTask(task, "Get cloud messaging token", result =>
        {
            TLog.Info(string.Format(CultureInfo.InvariantCulture, "Get cloud messaging token successful: {0}, error: {1}", result.Success, result.ErrorMsg));
            // An empty token is not sent, nor is one equal to the last token sent, which spares a
            // request at each start.
            if (result.Success && result.ResultData is { Length: > 0 } token && token != _userPrefs.LastSentFcmToken)
                upload = SendFcmToken(token);
            RefreshStatus();
        });
        if (upload is not null)
            await upload;
    }

    private void DeleteCloudMessagingToken() => LastTokenWork = DeleteTokenAsync();

    private async Task DeleteTokenAsync()
    {
        var task = _messaging.DeleteTokenAsync();
        try
        {
            await task;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // reported by the handler below
        }
        FirebaseUtility.HandleTask(task, "Delete cloud messaging token", result =>
        {
            TLog.Info(string.Format(CultureInfo.InvariantCulture, "Delete cloud messaging token successful: {0}, error: {1}", result.Success, result.ErrorMsg));
            RefreshStatus();
        });
    }

    private void OnTokenReceived(object? sender, PushTokenReceivedEventArgs e)
    {
        RefreshStatus();
        TLog.Info("Cloud messaging token received");
        if (e.Token != _userPrefs.LastSentFcmToken)
            LastTokenWork = SendFcmToken(e.Token);
    }

    private void OnMessageReceived(object? sender, PushMessageReceivedEventArgs e)
    {
        // Acts only when the player opened the notification; a message that merely arrives is
        // ignored here.
        if (e.Message is { NotificationOpened: true } message)
            CloudMessagingUtility.HandleNotificationMessage(message);
    }

    private static string Text(string key) => BundledStrings.ForKey(OrvaneStrings.Main, key);
}
