namespace Orvane.UI.Arcade.Sections;

using Engine;
using Orvane.Reactive;

/// <summary>The bindings of a cell reused from a list's cache: binding it to a new controller ends the old bindings and keeps the emptied group.</summary>
internal static class CellBindings
{
    public static SubscriptionGroup Renew(Component cell, ref SubscriptionGroup? group)
    {
        if (group is { } old)
        {
            old.Terminate();
            return old;
        }
        group = new SubscriptionGroup();
        group.AddTo(cell.GetOrCreateRxBehaviour().Group);
        return group;
    }
}
