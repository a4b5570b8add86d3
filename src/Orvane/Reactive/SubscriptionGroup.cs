namespace Orvane.Reactive;

/// <summary>
/// Subscriptions paused, resumed and ended together. A group is itself a subscription, so
/// groups nest. A view forwards its life cycle to its group: enabled → <see cref="Resume"/>,
/// disabled → <see cref="Pause"/>, destroyed → <see cref="Terminate"/>.
/// </summary>
/// <remarks>
/// Each walk over the members sees the members present when it began: a member added during
/// the walk is not visited by it, one removed during it is still visited. A group has no ended
/// state: after <see cref="Terminate"/> it is empty, keeps its paused flag and takes new members.
/// </remarks>
public sealed class SubscriptionGroup : Subscription
{
    private SnapshotList<Subscription> _subscriptions;
    private bool _paused;

    // Set while this group's own pause or resume walk runs: groups that hold each other (directly
    // or through others) then reach this group again, and that repeated call does nothing.
    private bool _pausing;
    private bool _resuming;

    /// <summary>Whether the group is paused; newcomers of a paused group are paused at once.</summary>
    internal bool IsPaused => _paused;

    /// <summary>The number of members.</summary>
    internal int Count => _subscriptions.Count;

    /// <summary>
    /// Appends <paramref name="subscription"/> (nothing checks for duplicates) and pauses it at
    /// once when the group is paused.
    /// </summary>
    public void Add(Subscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        if (ReferenceEquals(subscription, this))
        {
            throw new ArgumentException("A subscription group cannot hold itself.", nameof(subscription));
        }

        _subscriptions.Add(subscription);
        if (_paused)
        {
            subscription.Pause();
        }
    }

    /// <summary>
    /// Removes the first occurrence of <paramref name="subscription"/>, then terminates it,
    /// also when it was not a member.
    /// </summary>
    public void RemoveAndTerminate(Subscription subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        _subscriptions.Remove(subscription);
        subscription.Terminate();
    }

    /// <summary>Marks the group paused, then pauses every member in order (once, also when groups hold each other).</summary>
    public override void Pause()
    {
        _paused = true;
        if (_pausing)
        {
            return;
        }

        _pausing = true;
        var members = _subscriptions.BeginWalk();
        try
        {
            foreach (var member in members)
            {
                member.Pause();
            }
        }
        finally
        {
            _subscriptions.EndWalk();
            _pausing = false;
        }
    }

    /// <summary>Marks the group active, then resumes every member in order (once, also when groups hold each other).</summary>
    public override void Resume()
    {
        _paused = false;
        if (_resuming)
        {
            return;
        }

        _resuming = true;
        var members = _subscriptions.BeginWalk();
        try
        {
            foreach (var member in members)
            {
                member.Resume();
            }
        }
        finally
        {
            _subscriptions.EndWalk();
            _resuming = false;
        }
    }

    /// <summary>
    /// Terminates every member in order and empties the group. Members added by a callback
    /// during this walk stay in the group.
    /// </summary>
    public override void Terminate()
    {
        var (members, count) = _subscriptions.Detach();
        try
        {
            for (var i = 0; i < count; i++)
            {
                members[i].Terminate();
            }
        }
        catch
        {
            // An interrupted walk leaves the group as it was, so nothing is silently dropped.
            _subscriptions.Restore(members, count);
            throw;
        }
    }
}
