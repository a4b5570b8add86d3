using Engine.Device;
using Orvane.Account;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Platform.Auth;
using Orvane.UI.Alerts;
using Orvane.UI.Popups;

namespace Orvane.UI.Arcade.Panels.CreateAccount;

using Orvane.Reactive;

/// <summary>
/// Turns the anonymous account into a real one from Home's create-account face: links the chosen
/// provider's account to it, or, when that account exists already, signs in to it and merges the
/// anonymous progress into it, asking which progress to keep when both have some. The whole
/// operation is one job of the job runner under a signing-in popup that cancels it. The previous
/// account is remembered (on disk too) until its merge has succeeded, so a merge that fails after
/// the switch is offered again (Retry, or Quit and again at the next start), never dropped.
/// Main thread only.
/// </summary>
public sealed class CreateAccountPanelController
{
    public const string Location = "create_account_panel";
    public const string MergeFailedTitleKey = "create_account_panel.merge_failed_title";
    public const string MergeFailedDescriptionKey = "create_account_panel.merge_failed_description";
    public const string MergeRetryKey = "create_account_panel.merge_retry";
    public const string MergeQuitKey = "create_account_panel.merge_quit";

    private readonly ArcadeFactoryStack _panelStack;
    private readonly PopupsStack _popupsStack;
    private readonly FatalErrorController _fatalErrorController;
    private readonly AuthControl _authControl;
    private readonly AccountService _accountService;
    private readonly JobRunner _jobRunner;
    private readonly OrvaneConfig _config;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly HomeRevealAction? _homeRevealAction;
    private readonly CreateAccountCancelAction? _createAccountCancelAction;
    private readonly Application? _application;

    public delegate void HomeRevealAction();

    public delegate void CreateAccountCancelAction();

    public CreateAccountPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, PopupsStack popupsStack, FatalErrorController fatalErrorController,
        AccountService accountService, JobRunner jobRunner, OrvaneConfig config, GameBootupConfig gameBootupConfig, HomeRevealAction? homeRevealAction,
        CreateAccountCancelAction? createAccountCancelAction, Application? application = null)
    {
        _panelStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _accountService = accountService ?? throw new ArgumentNullException(nameof(accountService));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _homeRevealAction = homeRevealAction;
        _createAccountCancelAction = createAccountCancelAction;
        _application = application;
    }

    /// <summary>False in this build: the Apple button stays hidden.</summary>
    public bool AllowAppleSignIn => false;

    public string GameName => _config.gameName;

    /// <summary>True while the player is unverified and must sign in (unverified mode off): the support button shows.</summary>
    public IObservable<bool> ShowAnonSupport =>
        _authControl.User.IsUnverified.CombineLatest(_gameBootupConfig.AllowUnverifiedMode).Map(p => p.Item1 && !p.Item2);

    public void OnLinkWithGoogleClick() => RunLinkWithProviderJob(SignInProvider.Type.Google);

    public void OnLinkWithAppleClick() => RunLinkWithProviderJob(SignInProvider.Type.Apple);

    public void OnLinkWithTwitterClick() => RunLinkWithProviderJob(SignInProvider.Type.Twitter);

    public void ContactSupportClick() => _panelStack.OpenAnonSupportPanel();

    public void CreateAccountCancelClick() => _createAccountCancelAction?.Invoke();

    public void OnPrivacyPolicyClick() => SupportUtility.OpenPrivacyPolicy();

    /// <summary>Runs the link as the job "link_with_" + the provider; refused (the tap does nothing) while another job runs.</summary>
    public bool RunLinkWithProviderJob(SignInProvider.Type provider) =>
        _jobRunner.Run("link_with_" + provider.ToString().ToLowerInvariant(), () => LinkWithProvider(provider));

    /// <summary>
    /// A merge left over from an earlier run (the app closed between the switch and the merge):
    /// offered again as a job. False when there is none for this account.
    /// </summary>
    public bool ResumePendingMerge()
    {
        if (_authControl.PendingMerge is not { } pending || !_authControl.User.IsValid || !_authControl.User.IsSignedIn)
            return false;
        if (pending.UserId == _authControl.User.UserId)
        {
            // the link ended before any switch: there is nothing to merge
            _authControl.MergeSucceeded();
            return false;
        }
        var provider = _authControl.User.CurrentUserProvider;
        return _jobRunner.Run("resume_merge", () => MergeUntilDone(provider, pending));
    }

    private async Task LinkWithProvider(SignInProvider.Type provider)
    {
        var signingIn = new CommonAlertPopupController(_popupsStack);
        signingIn.Setup(Text("create_account_panel.signing_in"), "", Text("create_account_panel.signing_in_cancel"), () =>
        {
            _authControl.CancelSignIn();
            signingIn.ClosePopup();
        }, "", null);
        // the back key is the cancel: the provider's wait ends with it
        signingIn.RunOnBack(signingIn.PrimaryButtonTapped);
        _popupsStack.OpenPopup(signingIn);

        var user = _authControl.User;
        string previousUserId;
        PreviousAccount previous;
        try
        {
            previousUserId = user.UserId;
            previous = await _authControl.RememberAccountForMerge();
        }
        catch
        {
            signingIn.ClosePopup();
            throw;
        }
        try
        {
            var credential = await _authControl.LinkWithProvider(provider, user.IsAnonymous.Value, Location);
            if (credential is not null)
            {
                if (provider == SignInProvider.Type.Apple)
                    await _authControl.SignInWithProvider(SignInProvider.Type.Apple, user.IsAnonymous.Value, Location);
                else
                    await _authControl.SignInWithCredential(credential, provider, user.IsAnonymous.Value, Location);
                TLog.Info($"Sign in with {provider} finished");
                signingIn.ClosePopup();
                await MergeUntilDone(provider, previous);
            }
            if (user.UserId == previousUserId)
                _authControl.MergeSucceeded();
            TLog.Info($"Link with {provider} finished");
            _homeRevealAction?.Invoke();
        }
        catch (OperationCanceledException)
        {
            ForgetUnlessSwitched(previousUserId);
        }
        catch (AuthException e)
        {
            ForgetUnlessSwitched(previousUserId);
            signingIn.ClosePopup();
            HandleLinkWithFirebaseException(e, Text("create_account_panel.sign_in_failed").Replace("{{provider}}", provider.ToString(), StringComparison.Ordinal));
        }
        catch (SignInException e)
        {
            // the provider's own screens could not be shown (no browser): say why at once
            ForgetUnlessSwitched(previousUserId);
            signingIn.ClosePopup();
            OpenErrorAlert(Text("create_account_panel.sign_in_failed").Replace("{{provider}}", provider.ToString(), StringComparison.Ordinal) + " " + e.Message + ".");
            OrvaneAnalytics.LogException(e);
        }
        catch (Exception e)
        {
            ForgetUnlessSwitched(previousUserId);
            signingIn.ClosePopup();
            _fatalErrorController.ShowError(Text("create_account_panel.sign_in_failed_with_error").Replace("{{provider}}", provider.ToString(), StringComparison.Ordinal)
                + " " + e.Message + ".");
            OrvaneAnalytics.LogException(e);
        }
        finally
        {
            signingIn.ClosePopup();
        }
    }

    /// <summary>
    /// The merge after a switch of user, repeated on Retry until it succeeds; then the
    /// sign-in-complete popup, whose only way on is closing the game. Quit on a failure keeps the
    /// previous account for the next start.
    /// </summary>
    private async Task MergeUntilDone(SignInProvider.Type provider, PreviousAccount previous)
    {
        while (true)
        {
            try
            {
                await HandleAccountMergingIfUserChanged(provider, previous.UserId, previous.BearerToken);
                _authControl.MergeSucceeded();
                break;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                OrvaneAnalytics.LogException(e);
                if (!await AskRetry(provider, e))
                {
                    Quit();
                    return;
                }
            }
        }
        if (_authControl.User.UserId != previous.UserId)
            OpenQuitOnlyPopup(Text("create_account_panel.sign_in_complete"), Text("create_account_panel.sign_in_complete_description"),
                Text("create_account_panel.close_game"));
    }

    public async Task HandleAccountMergingIfUserChanged(SignInProvider.Type provider, string previousUserId, string previousBearerToken)
    {
        var currentUserId = _authControl.User.UserId;
        TLog.Info("Checking that new userId " + currentUserId + " equals previous " + previousUserId);
        if (currentUserId == previousUserId)
            return;
        var existing = await _accountService.CheckForExistingGameData();
        TLog.Info($"Do we have any existing data? {existing.HasExistingData}");
        if (!existing.HasExistingData)
        {
            await _accountService.MergePlayerAccounts(previousUserId, previousBearerToken, true);
            return;
        }
        var overwrite = await AskWhichProgress(provider);
        await _accountService.MergePlayerAccounts(previousUserId, previousBearerToken, overwrite);
    }

    public void HandleLinkWithFirebaseException(AuthException exception, string altDescription)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var readable = AuthControl.FindHumanReadableError(exception);
        OpenErrorAlert(readable.Length > 0 ? readable : altDescription);
        if (readable.Length > 0)
            OrvaneAnalytics.LogException(exception);
    }

    /// <summary>The merge choice: true keeps the anonymous progress (overwrite), false the account's. The back key leaves the choice open.</summary>
    private Task<bool> AskWhichProgress(SignInProvider.Type provider)
    {
        var choice = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var popup = new CommonAlertPopupController(_popupsStack);
        var name = provider.ToString();
        popup.Setup(Text("create_account_panel.merge_data_title"),
            Text("create_account_panel.merge_data_description").Replace("{{provider}}", name, StringComparison.Ordinal),
            Text("create_account_panel.keep_provider").Replace("{{provider}}", name, StringComparison.Ordinal), () =>
            {
                popup.ClosePopup();
                choice.TrySetResult(false);
            },
            Text("create_account_panel.keep_anonymous"), () =>
            {
                popup.ClosePopup();
                choice.TrySetResult(true);
            });
        popup.SwallowBack();
        _popupsStack.OpenPopup(popup);
        return choice.Task;
    }

    /// <summary>A merge after the switch failed: Retry (true) or Quit (false); the back key leaves the question open.</summary>
    private Task<bool> AskRetry(SignInProvider.Type provider, Exception failure)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(Text(MergeFailedTitleKey),
            Text(MergeFailedDescriptionKey).Replace("{{provider}}", provider.ToString(), StringComparison.Ordinal)
                .Replace("{{error}}", failure.Message, StringComparison.Ordinal),
            Text(MergeRetryKey), () =>
            {
                popup.ClosePopup();
                answer.TrySetResult(true);
            },
            Text(MergeQuitKey), () =>
            {
                popup.ClosePopup();
                answer.TrySetResult(false);
            });
        popup.SwallowBack();
        _popupsStack.OpenPopup(popup);
        return answer.Task;
    }

    private void OpenQuitOnlyPopup(string title, string description, string button)
    {
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(title, description, button, () =>
        {
            popup.ClosePopup();
            Quit();
        }, "", null);
        // the game must restart on the other account: the back key cannot dismiss this
        popup.SwallowBack();
        _popupsStack.OpenPopup(popup);
    }

    private void OpenErrorAlert(string description)
    {
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(Text("create_account_panel.sign_in_error"), description, Text("create_account_panel.sign_in_ok"), () => popup.ClosePopup(), "", null);
        _popupsStack.OpenPopup(popup);
    }

    /// <summary>The previous account is forgotten only while the user is still that account: after a switch its progress still waits for its merge.</summary>
    private void ForgetUnlessSwitched(string previousUserId)
    {
        if (_authControl.User.IsValid && _authControl.User.IsSignedIn && _authControl.User.UserId == previousUserId)
            _authControl.MergeSucceeded();
    }

    private void Quit()
    {
        if (_application is { } application)
            application.Quit();
        else
            TLog.Warning("No application to quit");
    }

    private static string Text(string key) => BundledStrings.ForKey(OrvaneStrings.Main, key);
}
