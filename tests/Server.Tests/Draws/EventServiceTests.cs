/*
 * Checks over HTTP who may switch a boost between anonymous and named, and that the public
 * document follows. One boost is taken through a stranger's attempt, the owner's reveal and the
 * owner's hiding, in that order, so each step starts from the state the previous one left. The
 * published document is read again after each of them.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Draws;

public sealed class EventServiceTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));
        // The boost needs an event to belong to, and the job run is what publishes one.
        await _server.RunJobsAsync(Ct);
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Only_the_owner_changes_a_boosts_anonymity_and_the_public_name_follows_it()
    {
        var eventId = _server.PublishedEventId()!;
        var owner = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var stranger = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // The name lives in the owner's profile, not in the request, so it has to be stored before
        // the boost can be revealed.
        _server.MainDatabase().Set($"users/{owner.Uid}/profile/vantorId", "maplefox");
        var boostId = await _server.AddBoostAsync(eventId, 1000, anonymous: true, ownerUid: owner.Uid, cancellationToken: Ct);
        using var mine = _server.ClientWithToken(owner.IdToken);
        using var theirs = _server.ClientWithToken(stranger.IdToken);
        // A function rather than a value, so each call reads the document as it is then.
        string Name() => (string)_server.Documents().Get($"events/{eventId}/publicBoosts/{boostId}")!.Fields["vantorId"]!;
        var path = $"event/v0/event/{eventId}/boost/{boostId}/anonymous";
        Assert.Equal("", Name());

        var forged = await theirs.SendJsonAsync(HttpMethod.Post, path, new JsonObject { ["anonymous"] = false }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.Forbidden, forged.Status);
        // The status alone would not show that nothing was written.
        Assert.Equal("", Name());

        var shown = await mine.SendJsonAsync(HttpMethod.Post, path, new JsonObject { ["anonymous"] = false }, cancellationToken: Ct);
        Assert.Equal((HttpStatusCode.OK, """{"status":200}"""), (shown.Status, shown.Body!.ToJsonString()));
        Assert.Equal("maplefox", Name());

        var hidden = await mine.SendJsonAsync(HttpMethod.Post, path, new JsonObject { ["anonymous"] = true }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, hidden.Status);
        Assert.Equal("", Name());
        Assert.True((bool)_server.Documents().Get($"events/{eventId}/publicBoosts/{boostId}")!.Fields["anonymous"]!);

        // The owner's token is used, so the 404 comes from the unknown boost id.
        var missing = await mine.SendJsonAsync(HttpMethod.Post, $"event/v0/event/{eventId}/boost/nosuchboost/anonymous", new JsonObject { ["anonymous"] = true }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
    }
}
