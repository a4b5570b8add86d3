namespace Orvane.Tests.Startup;

using Orvane.Testing.Payouts;

/// <summary>A relaunch against a server whose dev clock moved a day on since the player's session was stored.</summary>
public sealed class StartupClockMoveTests : StartupRigTest
{
    public enum Move
    {
        // while the app was closed
        BeforeTheLaunch,
        // the start-up has fetched the token of its profile and league steps, and holds it
        OnceTheStartUpHoldsItsToken,
    }

    [Theory]
    [InlineData(Move.BeforeTheLaunch)]
    [InlineData(Move.OnceTheStartUpHoldsItsToken)]
    public async Task The_relaunch_reaches_the_game_with_its_leagues(Move move)
    {
        var ct = TestContext.Current.CancellationToken;
        await ToGameAsync();
        Rig.Close();

        if (move == Move.BeforeTheLaunch)
            await Rig.Server.AdvanceClockAsync(TimeSpan.FromDays(1).TotalSeconds, ct);
        Rig.Launch();
        if (move == Move.OnceTheStartUpHoldsItsToken)
        {
            await Rig.StepUntilAsync(() => Sinks.Log.Count("Info Progress -> 9: GenerateVantorId") == 2);
            await Rig.Server.AdvanceClockAsync(TimeSpan.FromDays(1).TotalSeconds, ct);
        }
        await Rig.StepUntilAsync(() => Rig.InGameScene);

        Assert.DoesNotContain(Sinks.Log.Lines, l => l.Contains("Leagues are unavailable", StringComparison.Ordinal));
    }
}
