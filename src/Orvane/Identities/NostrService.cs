using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Reactive;

namespace Orvane.Identities;

/// <summary>
/// Reads and changes the Nostr public key the main API keeps for the player. Both calls accept
/// HTTP 200..400, so a 400 is read like an answer and its body's status decides. The refresh
/// never fails; the edit turns the server's refusals into (false, message). Main thread only.
/// </summary>
public sealed class NostrService
{
    public const string NpubPath = "/v0/user/profile/nostr/npub";

    private readonly AuthorisedRequests _requests;
    private readonly JobRunner _jobRunner;
    private readonly ServiceEndpoints _endpoints;
    private readonly Variable<string> _nostrPubkey = new(string.Empty);

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    public NostrService(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher requestDispatcher, JobRunner jobRunner, ServiceEndpoints endpoints)
    {
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    public IReadableData<string> NostrPubkey => _nostrPubkey;

    public Reactive.IObservable<bool> HasNostrPubkey => _nostrPubkey.Map(key => !string.IsNullOrEmpty(key));

    /// <summary>The runner the edit popup's job runs on (the service itself runs none).</summary>
    public JobRunner JobRunner => _jobRunner;

    public async Task RefreshNostrPubkey()
    {
        _nostrPubkey.Value = string.Empty;
        try
        {
            var response = await GetNostrPubkey();
            if (response.status == 200)
                _nostrPubkey.Value = response.data?.npub ?? string.Empty;
            else
                TLog.Error(string.Format(CultureInfo.InvariantCulture, "There has been an error getting your nostr pubkey, status: {0}, message: {1}", response.status, response.msg));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    /// <summary>Stores a new key; (true, "") on success, (false, the server's message) on a refusal. Request failures fail the task.</summary>
    public async Task<(bool Success, string Message)> EditNostrPubkey(string nostrPubkey)
    {
        var response = await PutNostrPubkey(nostrPubkey);
        if (response.status != 200)
        {
            TLog.Error(string.Format(CultureInfo.InvariantCulture, "There has been an error editing your nostr pubkey, status: {0}, message: {1}", response.status, response.msg));
            return (false, response.msg ?? string.Empty);
        }
        AnalyticsManager.LogEditNostrPublicKey();
        // an answer without the stored key keeps the key that was accepted
        _nostrPubkey.Value = response.data?.npub is { Length: > 0 } stored ? stored : nostrPubkey;
        return (true, string.Empty);
    }

    public Task<NostrPubkeyResponse> GetNostrPubkey() =>
        ReadAsync(_requests.ExecuteSilently("GET", _endpoints.MainApi(NpubPath), null, RequestDispatcher.AcceptsUpTo400));

    public Task<NostrPubkeyResponse> PutNostrPubkey(string nostrPubkey) =>
        ReadAsync(_requests.Execute("PUT", _endpoints.MainApi(NpubPath), new JsonObject { ["npub"] = nostrPubkey }, 1, RequestDispatcher.AcceptsUpTo400));

    private static async Task<NostrPubkeyResponse> ReadAsync(Task<RequestDispatcher.RequestResult> request) =>
        AuthorisedRequests.ReadAnswer<NostrPubkeyResponse>(await request, "Nostr key");

    public sealed record NostrPubkeyResponse(int status, string? msg, NostrMetadata? data);

    public sealed record NostrMetadata(string? error, string? npub);
}
