/*
 * Checks which transaction ids the observer follows and how a follow ends when no document ever
 * appears. Observer calls go through the rig's main thread helper, and results are gathered in
 * lists by subscriptions made before the first follow. The timeout test then moves the clock in
 * two steps, one on each side of the one-minute limit.
 */
namespace Orvane.Tests.Prizes;

using static Orvane.Prizes.TransactionObserver;

/// <summary>The observer's own rules over the real document database: what it follows and when it gives up.</summary>
public sealed class TransactionObserverTests : PrizesRigTest
{
    [Theory]
    [InlineData("")]
    [InlineData("../rewards/x")]
    [InlineData("a/b")]
    public void An_id_that_names_no_transaction_document_is_not_followed(string transactionId)
    {
        var observer = Rig.Prizes.TransactionObserver;

        Assert.Equal("", Rig.OnMainThread(() => observer.ObserveLNTransaction(transactionId, 10)));
        Assert.Equal(0, observer.FollowedCount);
    }

    [Fact]
    public async Task A_transaction_without_a_document_is_pending_until_its_minute_is_up_and_each_registration_ends_once()
    {
        var observer = Rig.Prizes.TransactionObserver;
        var completions = new List<(string ReferenceId, TransactionCompleteReason Reason)>();
        var states = new List<(string ReferenceId, TransactionState State)>();
        Rig.OnMainThread(() => observer.TransactionCompleteTrigger.Subscribe(completions.Add));
        Rig.OnMainThread(() => observer.TransactionStateChanged.Subscribe(states.Add));

        var first = Rig.OnMainThread(() => observer.ObserveLNTransaction("tx_never_written", 5));
        // The same id is registered twice on purpose: each registration must get its own reference
        // id and its own single completion.
        var second = Rig.OnMainThread(() => observer.ObserveLNTransaction("tx_never_written", 5));
        await Rig.StepUntil(() => states.Count(s => s.State == TransactionState.Processing) == 2);
        Assert.NotEqual(first, second);
        Assert.Matches("^[0-9a-f]{32}$", first);

        // 59 seconds must leave both registrations open and 2 more must end them, which brackets
        // the limit without resting on an exact tick.
        Rig.PassSeconds(59);
        Assert.Empty(completions);
        Rig.PassSeconds(2);

        Assert.Equal([(first, TransactionCompleteReason.TimedOut), (second, TransactionCompleteReason.TimedOut)], completions);
        Assert.Equal((second, TransactionState.TimedOut), states[^1]);
        Assert.Equal(0, observer.FollowedCount);
    }
}
