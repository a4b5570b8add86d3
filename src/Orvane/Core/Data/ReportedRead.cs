namespace Orvane.Core.Data;

using Orvane.Analytics;
using Orvane.Platform.Realtime;

/// <summary>
/// Reads of server-written nodes that never stop the app: a value of the wrong type reads as the
/// default, with one crash report for it.
/// </summary>
internal static class ReportedRead
{
    public static T OrDefault<T>(Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.LogException(e);
            return fallback;
        }
    }

    /// <summary>The snapshot's node; a missing snapshot, or one whose value is no node (reported), is empty.</summary>
    public static DataObject Node(DataSnapshot? snapshot) =>
        snapshot is { Exists: true } ? OrDefault(() => new DataObject(snapshot.Value), new DataObject()) : new DataObject();

    /// <summary>The child node; a missing one, or one that is no node (reported), is empty and not inserted.</summary>
    public static DataObject Child(DataObject node, string key) => OrDefault(() => node.ChildOrEmpty(key), new DataObject());

    /// <summary>
    /// The child node, inserted empty when missing; a value that is no node is reported and
    /// replaced by an empty node in the local dictionary.
    /// </summary>
    public static DataObject ChildOrCreate(DataObject node, string key)
    {
        try
        {
            return node.ChildOrCreateEmpty(key);
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.LogException(new FormatException("Could not convert object to rawDictionary: " + key, e));
            node.RawDictionary.Remove(key);
            return node.ChildOrCreateEmpty(key);
        }
    }
}
