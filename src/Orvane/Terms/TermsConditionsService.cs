using System.Globalization;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Reactive;

namespace Orvane.Terms;

/// <summary>
/// Fetches a draw event's terms and conditions (a plain text the event service keeps per event)
/// and publishes them for the terms panel. Keeps the last event's text, so reopening the panel
/// for it costs no request. While another event's text loads, the loading text shows; a fetch
/// that fails in any way shows the backup instructions with the terms' address, never the
/// fatal-error alert. Main thread only.
/// </summary>
public sealed class TermsConditionsService
{
    public const string JobId = "get_terms_and_conditions";
    public const string BackupInstructionsKey = "terms_conditions_panel.backup_instructions";
    public const string LoadingKey = "terms_conditions_panel.loading";

    private readonly RequestDispatcher _requestDispatcher;
    private readonly JobRunner _jobRunner;
    private readonly string _eventServiceBaseUrl;
    private readonly string _clientFormat;
    private readonly Variable<string> _termsText = new(string.Empty);
    private TermsData? _lastTermsData;
    private string? _shownEventId;

    /// <param name="eventServiceBaseUrl">The event service's base address (a setting).</param>
    /// <param name="clientFormat">The value of the request's "format" parameter agreed with the event service (a setting).</param>
    public TermsConditionsService(RequestDispatcher requestDispatcher, JobRunner jobRunner, string eventServiceBaseUrl, string clientFormat)
    {
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _eventServiceBaseUrl = eventServiceBaseUrl ?? throw new ArgumentNullException(nameof(eventServiceBaseUrl));
        _clientFormat = clientFormat ?? "";
    }

    public Reactive.IObservable<string> TermsText => _termsText;

    /// <summary>The event service's address of an event's terms; the id is escaped as one path segment.</summary>
    public static string TermsAndConditionsUrl(string eventServiceBaseUrl, string eventId) =>
        eventServiceBaseUrl.TrimEnd('/') + "/v0/event/" + Uri.EscapeDataString(eventId ?? "") + "/terms";

    public string TermsAndConditionsUrl(string eventId) => TermsAndConditionsUrl(_eventServiceBaseUrl, eventId);

    /// <summary>Shows the terms of <paramref name="eventId"/>: the kept text, or a fetch job.</summary>
    public void RefreshTermsConditions(string eventId)
    {
        eventId ??= "";
        if (_lastTermsData is { } last && string.Equals(last.EventId, eventId, StringComparison.Ordinal))
        {
            _shownEventId = eventId;
            _termsText.Value = last.TermsText;
            return;
        }

        if (!string.Equals(_shownEventId, eventId, StringComparison.Ordinal))
        {
            // another event's text must not stand for this one's while it loads
            _shownEventId = eventId;
            _termsText.Value = BundledStrings.ForKey(OrvaneStrings.Main, LoadingKey);
        }

        if (!_jobRunner.Run(JobId, () => FetchAsync(eventId)))
            ShowBackupInstructions(eventId);
    }

    /// <summary>The GET request of an event's terms: no bearer, default statuses, a one-second indicator delay.</summary>
    public Task<RequestDispatcher.RequestResult> GetTermsAndConditions(string eventId)
    {
        var uri = TermsAndConditionsUrl(eventId)
            + "?format=" + Uri.EscapeDataString(_clientFormat)
            + "&platform=play";
        return _requestDispatcher.Execute(new RequestDispatcher.Request("GET", uri), null, string.Empty, 1);
    }

    private async Task FetchAsync(string eventId)
    {
        RequestDispatcher.RequestResult result;
        try
        {
            result = await GetTermsAndConditions(eventId);
        }
        catch (Exception e) when (e is HttpException or NetworkException or ArgumentException)
        {
            OrvaneAnalytics.LogException(e);
            ShowBackupInstructions(eventId);
            return;
        }

        if (result.ResponseCode == 200 && !string.IsNullOrEmpty(result.DownloadedText))
        {
            _lastTermsData = new TermsData(eventId, result.DownloadedText);
            if (string.Equals(_shownEventId, eventId, StringComparison.Ordinal))
                _termsText.Value = result.DownloadedText;
            return;
        }

        OrvaneAnalytics.ReportUnexpectedState(string.Format(CultureInfo.InvariantCulture, "Failed to get terms and conditions, status: {0}", result.ResponseCode));
        ShowBackupInstructions(eventId);
    }

    private void ShowBackupInstructions(string eventId)
    {
        // a late answer for an event the panel no longer shows changes nothing
        if (!string.Equals(_shownEventId, eventId, StringComparison.Ordinal))
            return;
        _termsText.Value = BundledStrings.ForKey(OrvaneStrings.Main, BackupInstructionsKey) + "\n \n" + TermsAndConditionsUrl(eventId);
    }

    /// <summary>The event of the last successful fetch and its text.</summary>
    public sealed record TermsData(string EventId, string TermsText);
}
