using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Profile;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// Renames the player's public name. What the player types is kept in lower case and checked as
/// they type; the submit sends the name to the main API as the job "rename_vantor_id". A refusal
/// (a name taken, or one the server does not allow) shows the server's message under the field
/// and keeps the popup open; an accepted name closes it, and the new name reaches every screen
/// through the profile. <see cref="Dispose"/> ends the watch of the profile: the popup's owner
/// calls it once the popup has closed. Main thread only.
/// </summary>
public sealed class RenamePlayerPopupController : PopupBaseController, IDisposable
{
    public const string JobId = "rename_vantor_id";
    public const string RenamePath = "/v0/rename-vantor-id";
    public const string PlayerKey = "rename_player_popup.player";

    private readonly Variable<string> _username = new("");
    private readonly Variable<string> _placeholder = new("");
    private readonly Variable<string> _usernameError = new("");
    private readonly JobRunner _jobRunner;
    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public RenamePlayerPopupController(IPopupContainer popupContainer, AuthControl authControl, JobRunner jobRunner, RequestDispatcher requestDispatcher,
        OrvaneConfig config, ServiceEndpoints endpoints, CloudProfile cloudProfile)
        : base(popupContainer)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _requests = new AuthorisedRequests(authControl.FetchBearerToken, requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher)));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        cloudProfile.VantorId.Map(PlaceholderFor).DistinctUntilChanged().Subscribe(text => _placeholder.Value = text).AddTo(_subscriptionGroup);
    }

    public IObservable<string> Username => _username;
    public IObservable<string> Placeholder => _placeholder;
    public IObservable<string> UsernameError => _usernameError;

    /// <summary>The player typed: the text is kept in lower case and checked.</summary>
    public void UsernameFieldChanged(string text)
    {
        _username.Value = (text ?? "").ToLowerInvariant();
        _usernameError.Value = VantorIdUtility.ValidateVantorId(_username.Value);
    }

    /// <summary>Sends the name as the job "rename_vantor_id"; false when another job runs (nothing is sent).</summary>
    public bool SubmitUsername() => _jobRunner.Run(JobId, async () =>
    {
        var requestedName = _username.Value;
        var result = await RenameVantorId(requestedName);
        var answer = AuthorisedRequests.ReadAnswer<CloudResult>(result, "rename");
        if (answer.status == 200 && answer.data is not null)
        {
            AnalyticsManager.LogChangeVantorId(requestedName);
            ClosePopup();
            return;
        }
        _usernameError.Value = answer.message ?? "";
    });

    /// <summary>PUT {api}/v0/rename-vantor-id {gameId, platformId, vantorId}; a refusal is an answer (200..400).</summary>
    public Task<RequestDispatcher.RequestResult> RenameVantorId(string requestedName)
    {
        var body = new JsonObject
        {
            ["gameId"] = _config.gameId,
            ["platformId"] = _config.playPlatformId,
            ["vantorId"] = requestedName ?? "",
        };
        return _requests.Execute("PUT", _endpoints.MainApi(RenamePath), body, 1, RequestDispatcher.AcceptsUpTo400);
    }

    public void Dispose() => _subscriptionGroup.Terminate();

    private static string PlaceholderFor(string name) => string.IsNullOrEmpty(name) ? OrvaneStrings.Main.ForKey(PlayerKey) : name;

    /// <summary>The rename answer: its status, the message shown on a refusal, and data only tested for presence.</summary>
    public sealed record CloudResult(int status, string? message, JsonNode? data);
}
