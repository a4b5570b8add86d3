/*
 * Runs the start-up sequence and decides which panel the loading scene shows. OnAwake runs
 * CheckDependencies, which leads to SignIn, which leads to Initialize; each link is either a
 * direct call to a Schedule method or an event from the privacy or sign-in controller once the
 * player has acted. Every job runs inside Stages, which relies on Report having recorded the
 * current stage to name a failure. Panels are switched just by setting CurrentPanel, which the
 * canvas polls.
 */
using System.Globalization;
using Orvane.Account;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Identities;
using Orvane.Platform.Dependencies;
using Orvane.Platform.Installations;
using Orvane.Platform.Links;
using Orvane.Profile;
using Orvane.Promotion;
using Orvane.Referrals;
using Orvane.Service;
using Orvane.Settings;
using Orvane.Storage;

namespace Orvane.Loading;

/// <summary>
/// Brings the app from launch to the game's first scene: three jobs one after the other
/// ("check_dependencies", "sign_in", "initialize"), stopping on the forced-update, privacy or
/// sign-in panel where the player is needed. A stage that fails ends its job with the fatal alert,
/// whose message names the stage; nothing after it runs.
/// </summary>
public sealed class LoadingController
{
    /// <summary>How long start-up waits for the player's records to arrive before it asks for Retry.</summary>
    public static readonly TimeSpan SnapshotTimeout = TimeSpan.FromSeconds(15);

    private readonly LoadingServices _services;
    private readonly IOrvaneEventsPlugin? _eventsPlugin;
    /// <summary>
    /// Written only by Report and read by Stages when a job fails, so a step without its own Report
    /// is blamed on the stage before it.
    /// </summary>
    private ProgressType _stage;
    private bool _signInScheduled;
    private bool _initializeScheduled;

    public enum PanelType
    {
        Progress = 0,
        SignIn = 1,
        ForceUpdate = 2,
        Privacy = 3,
    }

    /// <summary>
    /// The values rise in the order the stages are reported; a new stage needs both its place here
    /// and its Report call at the matching point.
    /// </summary>
    public enum ProgressType
    {
        Start = 0,
        FirebaseDependencies = 1,
        StorageService = 2,
        BootupChecks = 3,
        Tracking = 4,
        RemoteConfig = 5,
        RemoteConfigRefresh = 6,
        Initialize = 7,
        InstallationToken = 8,
        GenerateVantorId = 9,
        Leagues = 10,
        DatabaseSnapshot = 11,
        Referrals = 12,
        Complete = 13,
    }

    internal LoadingController(ProgressController progressController, SignInController signInController, ForceUpdateController forceUpdateController,
        PrivacyController privacyController, IOrvaneEventsPlugin? eventsPlugin, LoadingServices services)
    {
        ProgressController = progressController ?? throw new ArgumentNullException(nameof(progressController));
        SignInController = signInController ?? throw new ArgumentNullException(nameof(signInController));
        ForceUpdateController = forceUpdateController ?? throw new ArgumentNullException(nameof(forceUpdateController));
        PrivacyController = privacyController ?? throw new ArgumentNullException(nameof(privacyController));
        _eventsPlugin = eventsPlugin;
        _services = services ?? throw new ArgumentNullException(nameof(services));
        // These two events resume start-up after a stop: CheckDependencies and SignIn simply
        // return when the player is needed, and the next job is scheduled from here.
        SignInController.OnSignedIn += ScheduleInitializeJob;
        PrivacyController.OnPrivacyPolicyComplete += ScheduleSignInJob;
    }

    public PanelType CurrentPanel { get; set; } = PanelType.Progress;

    public ProgressController ProgressController { get; }

    public SignInController SignInController { get; }

    public ForceUpdateController ForceUpdateController { get; }

    public PrivacyController PrivacyController { get; }

    /// <summary>The last stage reported.</summary>
    public ProgressType Stage => _stage;

    public void OnAwake()
    {
        Report(ProgressType.Start);
        _services.JobRunner.Run("check_dependencies", () => Stages(CheckDependencies));
    }

    /// <summary>Schedules "sign_in"; once per launch (a second privacy answer schedules nothing).</summary>
    public void ScheduleSignInJob()
    {
        // The flag is set before scheduling and is not cleared, so a job that failed cannot be
        // scheduled again through this method.
        if (_signInScheduled)
            return;
        _signInScheduled = true;
        _services.JobRunner.Schedule("sign_in", () => Stages(SignIn));
    }

    /// <summary>Schedules "initialize"; once per launch.</summary>
    public void ScheduleInitializeJob()
    {
        if (_initializeScheduled)
            return;
        _initializeScheduled = true;
        _services.JobRunner.Schedule("initialize", () => Stages(Initialize));
    }

    public void OpenInitialGameScene() => _services.LoadScene(_services.Config.initialGameSceneName);

    private async Task CheckDependencies()
    {
        Report(ProgressType.FirebaseDependencies);
        var status = await _services.Dependencies.CheckAndFixDependenciesAsync();
        if (status != DependencyStatus.Available)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        _services.Referrals.StartObservingDynamicLinks(_services.DynamicLinks);

        Report(ProgressType.StorageService);
        // Storage must be ready before the sponsor sprite is refreshed from it on the next line.
        await _services.Storage.Setup();
        ProgressController.RefreshSponsorSprite(_services.Storage);

        Report(ProgressType.BootupChecks);
        // True means this build must be updated: the job returns without scheduling "sign_in", so
        // start-up ends on that panel.
        if (await _services.BootupChecker.PerformBootupChecks())
        {
            CurrentPanel = PanelType.ForceUpdate;
            return;
        }
        _services.AuthControl.SetupSignInProviders(_services.Config, _services.PrivateConfig);

        Report(ProgressType.Tracking);
        // A player who has already been asked goes straight on; otherwise the job ends here and
        // OnPrivacyPolicyComplete schedules "sign_in".
        if (PrivacyController.PrivacyPolicyAsked)
            ScheduleSignInJob();
        else
            CurrentPanel = PanelType.Privacy;
    }

    private async Task SignIn()
    {
        Report(ProgressType.RemoteConfig);
        await _services.RemoteConfig.Fetch();

        Report(ProgressType.RemoteConfigRefresh);
        ProgressController.RefreshForSponsor(_services.RemoteConfig, _services.Storage);
        await _services.AuthControl.DetermineAuthState();

        var user = _services.AuthControl.User;
        // Both conditions must hold to skip the sign-in panel; if either fails, OnSignedIn
        // schedules "initialize" later.
        if (user.IsValid && user.IsSignedIn)
            ScheduleInitializeJob();
        else
            CurrentPanel = PanelType.SignIn;
    }

    private async Task Initialize()
    {
        // the sponsor's minimum time and the work run together; a failure surfaces after both ended
        var sponsorDelay = _services.Storage.SponsorDelay(_services.Time);
        // The call starts the work at once, alongside the delay already created: a delay of 3 s
        // and work of 5 s take about 5 s together, not 8.
        var work = PerformInitialize();
        try
        {
            await Task.WhenAll(sponsorDelay, work);
        }
        catch
        {
            // Both tasks have ended by now, so this does not wait. It rethrows the work's own
            // failure in preference to the delay's; if the work succeeded, the throw below passes
            // on the delay's.
            await work;
            throw;
        }

        AnalyticsManager.LogOrvaneInitialize(SupportedGamesService.InstalledGameNames(), ClaimService.HasSupportedWallet(), ClaimService.HasLightningWallet(),
            _services.UserPrefs.CloudMessagingEnabled, _services.CloudPrizes.UnclaimedSatsSnapshot);

        Report(ProgressType.Referrals);
        await _services.Referrals.TryClaimingReferralCode();

        Report(ProgressType.Complete);
        // Called before the scene loads; an exception from the plugin would end the job at the
        // Complete stage with the scene not opened.
        _eventsPlugin?.OnLoadingCompleted();
        OpenInitialGameScene();
    }

    private async Task PerformInitialize()
    {
        Report(ProgressType.Initialize);
        // CurrentPanel may still be the sign-in or privacy panel from an earlier job.
        CurrentPanel = PanelType.Progress;
        var user = _services.AuthControl.User;
        // An invalid user gives null, which is logged as an error but does not stop start-up.
        var userId = user.IsValid ? user.UserId : null;
        TLog.Info("Logged as user with userId = " + userId);
        if (userId is not null)
            OrvaneAnalytics.SetUserId(userId);
        else
            TLog.Error("UserId not set");

        _services.CloudMessaging.Setup();
        _services.CloudMessaging.AskAfterSignupIfConfigured();

        // The database references are set before LoadLeagues and the snapshot waits below, which
        // use the same services.
        _services.CloudAccount.SetupDatabaseReference(user);
        _services.CloudProfile.SetupDatabaseReference(user);
        _services.CloudTournament.SetupDatabaseReferences(_services.Config);
        _services.CloudPrizes.SetupFirestoreReference();
        _services.CloudBoosts.SetupDatabaseReferences();
        _services.CloudSettings.SetupDatabaseReference(_services.Config);
        _services.Leagues.SetupDatabaseReference();
        _services.SupportedGames.SetupDatabaseReferences();

        Report(ProgressType.InstallationToken);
        // credentials: neither token is written anywhere but into the requests that need them
        var installationId = await RemoteConfig.OutputInstallationToken(_services.Installations);
        var bearerToken = await _services.AuthControl.FetchBearerToken(false);

        Report(ProgressType.GenerateVantorId);
        await GenerateProfileIfNeeded(bearerToken, installationId);

        Report(ProgressType.Leagues);
        // a league outage is reported and the game starts without leagues
        await _services.Leagues.LoadLeagues(bearerToken);

        Report(ProgressType.DatabaseSnapshot);
        // The waits run one after another, each with its own time-out: three attempts at 15 s can
        // take 45 s before any retry.
        await WaitForSnapshot(_services.CloudAccount.WaitForFirstSnapshot, "The player's account did not arrive");
        await WaitForSnapshot(_services.CloudProfile.WaitForFirstSnapshot, "The player's profile did not arrive");
        await WaitForSnapshot(_services.CloudSettings.WaitForFirstSnapshots, "The game's settings did not arrive");
        await _services.Nostr.RefreshNostrPubkey();
        // Deliberately not awaited: the game does not wait for the ping, and a failed task does
        // not fail the job.
        _ = _services.CloudProfile.PingPlayerLocation();
    }

    internal async Task GenerateProfileIfNeeded(string bearerToken, string installationId)
    {
        var currentProfile = await _services.Accounts.CheckProfile(bearerToken);
        if (!currentProfile.Initialised)
        {
            var generated = await _services.Accounts.InitialiseProfile(bearerToken);
            TLog.Info("Just generated VANTOR ID: " + generated.VantorId);
        }
        // Lower-cased before the exact comparison below, so "EN" from the device matches a stored
        // "en".
        var deviceLanguage = UtilityPlugin.DeviceLanguageCode().ToLowerInvariant();
        // Limits the offset to -24 to 24; 30 would be sent as 24.
        var timeZoneOffset = Math.Clamp(_services.TimeZoneOffset(), -24, 24);
        // One difference is enough to send all three values, and no request goes out when they all
        // match. The comparison uses the profile fetched at the top, even if InitialiseProfile ran
        // since.
        if (currentProfile.DeviceLanguage != deviceLanguage || currentProfile.InstallationId != installationId || currentProfile.TimeZoneOffset != timeZoneOffset)
            await _services.Accounts.UpdateProfile(bearerToken, deviceLanguage, installationId, timeZoneOffset);
    }

    // A first snapshot that does not come within the time-out counts as a lost connection: the
    // request handler retries, then parks it behind the no-connection alert until Retry.
    private Task WaitForSnapshot(Func<Task> firstSnapshot, string what) =>
        _services.NoConnection.Execute(async () =>
        {
            try
            {
                // The function is called anew on each attempt, which is why it is passed instead
                // of a task. WaitAsync gives up waiting but does not cancel the snapshot task.
                await firstSnapshot().WaitAsync(SnapshotTimeout, _services.Time);
            }
            catch (TimeoutException e)
            {
                // Only a time-out is turned into a network failure; other exceptions leave
                // unchanged.
                throw new NetworkException(what, e);
            }
        });

    private void Report(ProgressType stage)
    {
        // Recorded before the progress display is updated, so a failure there already carries the
        // new stage.
        _stage = stage;
        ProgressController.SetProgress(stage);
    }

    // runs a job's stages; a failure names the stage it stopped at
    private async Task Stages(Func<Task> job)
    {
        try
        {
            await job();
        }
        catch (Exception e) when (e is not StartupStageException)
        {
            // Wraps the failure with the last reported stage: if RemoteConfig.Fetch throws, that
            // is RemoteConfig. The filter lets an exception that already names its stage through
            // without a second wrapping.
            throw new StartupStageException(_stage, e);
        }
    }
}
