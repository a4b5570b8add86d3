using System.Globalization;
using Orvane.Analytics;
using Orvane.Platform.Documents;

namespace Orvane.Core.Data;

/// <summary>
/// The reader over a document-database document's fields: every <see cref="DataObject"/>
/// reader, plus the document database's timestamps.
/// </summary>
public class FirestoreDataObject : DataObject
{
    public FirestoreDataObject()
    {
    }

    /// <summary>Over the document's field dictionary; none (a missing document) reads as empty.</summary>
    public FirestoreDataObject(IDictionary<string, object?>? fields)
        : base(fields)
    {
    }

    /// <summary>Absent → none; a timestamp → it; anything else, a null included, fails.</summary>
    public Timestamp? OptionalTimestamp(string key)
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            return null;
        }

        return value is Timestamp timestamp
            ? timestamp
            : throw new FormatException("Could not convert value to Timestamp: " + key);
    }

    /// <summary>The timestamp, or <paramref name="fallback"/> after one crash report. Never throws.</summary>
    public Timestamp TimestampOrReport(string key, Timestamp fallback)
    {
        try
        {
            if (OptionalTimestamp(key) is { } value)
            {
                return value;
            }

            OrvaneAnalytics.LogException(new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Could not get Timestamp with key={0}, fallback={1}", key, fallback)));
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.LogException(e);
        }

        return fallback;
    }
}
