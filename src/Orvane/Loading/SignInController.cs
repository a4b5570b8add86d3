/*
 * Runs the sign-in choices of the start-up as named jobs and reports success through OnSignedIn. A
 * provider sign-in opens a cancel popup, awaits AuthControl and closes the popup however the
 * attempt ends; the anonymous one has no such popup. Cancellation ends a job without a message,
 * while other exceptions go to the two handlers, which both open the same kind of error popup. No
 * result is stored here, so a failed attempt can simply be followed by another click.
 */
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Platform.Auth;
using Orvane.Reactive;
using Orvane.UI.Popups;

namespace Orvane.Loading;

/// <summary>
/// The sign-in panel of the start-up: Google, Twitter or (where the boot configuration allows it)
/// an anonymous account. Each choice runs as a named job; a provider's sign-in can be cancelled
/// from a popup; failures show a popup with the reason and leave the panel ready for another try.
/// </summary>
public sealed class SignInController
{
    private readonly OrvaneConfig _config;
    private readonly JobRunner _jobRunner;
    private readonly AuthControl _authControl;
    private readonly GameBootupConfig _gameBootupConfig;
    private readonly PopupsStack _popupsStack;

    public delegate void VoidCallback();

    public SignInController(OrvaneConfig config, JobRunner jobRunner, AuthControl authControl, GameBootupConfig gameBootupConfig, PopupsStack popupsStack)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        LoadingHeaderController = new LoadingHeaderController(config);
    }

    public event VoidCallback? OnSignedIn;

    /// <summary>Nothing turns it on: the Apple button stays hidden on this platform.</summary>
    public bool AllowAppleSignIn { get; set; }

    public LoadingHeaderController LoadingHeaderController { get; }

    public string GameName => _config.gameName;

    /// <summary>
    /// Hands out the observable and not its current value, so a subscriber can follow the boot
    /// configuration as it changes.
    /// </summary>
    public Reactive.IObservable<bool> AllowSkipSignIn => _gameBootupConfig.AllowAnonymous;

    public void OnSignInWithGoogleClick() => RunSignInWithProviderJob(SignInProvider.Type.Google);

    public void OnSignInWithTwitterClick() => RunSignInWithProviderJob(SignInProvider.Type.Twitter);

    public void OnSignInWithAppleClick() => RunSignInWithProviderJob(SignInProvider.Type.Apple);

    public void OnPrivacyPolicyClick() => SupportUtility.OpenPrivacyPolicy();

    public void OnSignInAnonymousClick() => _jobRunner.Run("sign_in_anonymous", async () =>
    {
        var text = OrvaneStrings.Main.ForKey("sign_in_panel.anon_sign_in_failed");
        // The order of the catches matters: cancellation is swallowed, an AuthException may yield
        // a readable reason, and the rest falls back to the general text.
        try
        {
            await _authControl.SignInAnonymously("sign_in_panel");
            TLog.Info("Sign in anonymously finished");
            // Subscribers run inside the try, so an exception thrown by one takes the same path as
            // a failed sign-in.
            OnSignedIn?.Invoke();
        }
        catch (OperationCanceledException)
        {
        }
        catch (AuthException e)
        {
            HandleSignInFirebaseException(e, text);
        }
        catch (Exception e)
        {
            HandleSignInCommonException(e, text);
        }
    });

    /// <summary>
    /// The job name comes from the enum value: Google gives "sign_in_with_google". Lowercasing is
    /// invariant, so the name does not vary with the device's language.
    /// </summary>
    public void RunSignInWithProviderJob(SignInProvider.Type provider) =>
        _jobRunner.Run("sign_in_with_" + provider.ToString().ToLowerInvariant(), async () =>
        {
            var cancelAlert = new CommonAlertPopupController(_popupsStack);
            // The callback uses cancelAlert itself, which is why the controller is created first
            // and set up in a second step. The empty text and null action leave the second button
            // without a use.
            cancelAlert.Setup(OrvaneStrings.Main.ForKey("cancel_sign_in_popup.title"), "", OrvaneStrings.Main.ForKey("cancel_sign_in_popup.cancel"), () =>
            {
                _authControl.CancelSignIn();
                cancelAlert.ClosePopup();
            }, "", null);
            // the back key is the cancel button here: the provider gives up as well
            cancelAlert.RunOnBack(cancelAlert.PrimaryButtonTapped);
            // Opened before the await, so the player can cancel while the provider's sign-in is
            // pending.
            _popupsStack.OpenPopup(cancelAlert);
            // Puts the provider's enum name into the localized failure text, so Twitter replaces
            // {{provider}} as "Twitter".
            var text = OrvaneStrings.Main.ForKey("sign_in_panel.provider_sign_in_failed")
                .Replace("{{provider}}", provider.ToString(), StringComparison.Ordinal);
            try
            {
                await _authControl.SignInWithProvider(provider, false, "sign_in_panel");
                TLog.Info($"Sign in with {provider} finished");
                OnSignedIn?.Invoke();
            }
            catch (OperationCanceledException)
            {
            }
            catch (AuthException e)
            {
                HandleSignInFirebaseException(e, text);
            }
            catch (Exception e)
            {
                HandleSignInCommonException(e, text);
            }
            finally
            {
                // Runs after success, failure and cancellation alike. After a tap on cancel the
                // popup was already closed by its callback, so ClosePopup is called twice on that
                // path; after a failure the error popup is opened before this one closes.
                cancelAlert.ClosePopup();
            }
        });

    public void HandleSignInFirebaseException(AuthException exception, string altDescription)
    {
        // An empty result means no readable reason is known for this exception; the caller's
        // already localized altDescription is then shown instead.
        var readable = AuthControl.FindHumanReadableError(exception);
        OpenErrorPopup(readable.Length > 0 ? readable : altDescription);
        if (readable.Length > 0)
            OrvaneAnalytics.LogException(exception);
    }

    /// <summary>
    /// Shows only the caller's general text; the exception's own details go to the analytics log
    /// and not to the player.
    /// </summary>
    public void HandleSignInCommonException(Exception exception, string subtitle)
    {
        OpenErrorPopup(subtitle);
        OrvaneAnalytics.LogException(exception);
    }

    private void OpenErrorPopup(string description)
    {
        // A new controller for each error, and its button closes just that popup through the
        // captured variable.
        var popup = new CommonAlertPopupController(_popupsStack);
        popup.Setup(OrvaneStrings.Main.ForKey("sign_in_panel.sign_in_error"), description, OrvaneStrings.Main.ForKey("sign_in_panel.ok"), () => popup.ClosePopup(), "", null);
        _popupsStack.OpenPopup(popup);
    }
}
