namespace Orvane.Tournament;

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Core.Security;

/// <summary>
/// Hands the host game's record of each round to the main API, sealed with the configuration's
/// pass phrase. The player's ticket count rises at once (unless the player is unverified) and
/// then takes the server's total. A record that cannot be sealed is reported and nothing is
/// sent. When a submission fails, the count goes back to the last value of the player's entry;
/// while the request waits offline for Retry, the raised count stays.
/// </summary>
public sealed partial class ScoreService
{
    public const string SubmitScorePath = "/v0/submit-score?buildType=play";

    /// <summary>Seconds before the busy indicator may show for a submission.</summary>
    public const int IndicatorDelay = 10;

    private readonly AuthControl _authControl;
    private readonly AuthorisedRequests _requests;
    private readonly CloudTournament _cloudTournament;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;

    public ScoreService(AuthControl authControl, RequestDispatcher requestDispatcher, CloudTournament cloudTournament, OrvaneConfig config, ServiceEndpoints endpoints)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _requests = new AuthorisedRequests(_authControl.FetchBearerToken, requestDispatcher);
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    public async Task SubmitScore(IScoreData scoreData)
    {
        ArgumentNullException.ThrowIfNull(scoreData);
        await _authControl.FetchBearerToken(false);
        var envelope = EncryptionUtility.AesEncrypt(SerializeRecord(scoreData), _config.playPassphrase);
        if (envelope.Length == 0)
        {
            // the server could not open it: no count raise, no request
            OrvaneAnalytics.LogException(new InvalidOperationException("The score record could not be sealed; it was not sent"));
            return;
        }

        var body = new SubmitScoreBody(_config.gameId, _config.playPlatformId, [envelope]);
        var raised = !_authControl.User.IsUnverified.Value;
        if (raised)
        {
            _cloudTournament.RefreshPlayerTickets(_cloudTournament.PlayerTickets.Value + scoreData.tickets);
        }

        try
        {
            var result = await _requests.Execute("POST", _endpoints.MainApi(SubmitScorePath), JsonSerializer.SerializeToNode(body), IndicatorDelay);
            var answer = AuthorisedRequests.ReadAnswer<SubmitScoreResponse>(result, "score");
            if (answer.data is null)
            {
                throw new JsonException("The score answer has no data");
            }

            if (answer.data.totalPlayerTickets is { } total)
            {
                _cloudTournament.RefreshPlayerTickets(total);
            }
        }
        catch (Exception) when (raised)
        {
            // the server credited nothing we know of: show what the entry last said
            _cloudTournament.RefreshPlayerTickets(_cloudTournament.ListenedPlayerTickets);
            throw;
        }
    }

    /// <summary>
    /// The record as one compact JSON object: its public fields, then its public properties, each
    /// in declaration order, under their own names.
    /// </summary>
    public static string SerializeRecord(IScoreData scoreData)
    {
        ArgumentNullException.ThrowIfNull(scoreData);
        var type = scoreData.GetType();
        var json = new JsonObject();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            json[field.Name] = JsonSerializer.SerializeToNode(field.GetValue(scoreData), field.FieldType);
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic).OrderBy(p => p.MetadataToken))
        {
            json[property.Name] = JsonSerializer.SerializeToNode(property.GetValue(scoreData), property.PropertyType);
        }

        return json.ToJsonString();
    }
}
