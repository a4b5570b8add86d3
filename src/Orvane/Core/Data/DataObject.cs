namespace Orvane.Core.Data;

using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Analytics;

/// <summary>
/// The local reader over one node's dictionary. The dictionary is never copied: objects built
/// over the same dictionary, and a parent and the children it hands out, see each other's
/// writes. Writes touch only the dictionary in memory. Main thread only.
/// </summary>
public class DataObject : IDataObject
{
    /// <summary>The node's dictionary, shared with whoever handed it in.</summary>
    public readonly IDictionary<string, object?> RawDictionary;

    public DataObject()
    {
        RawDictionary = DataValues.NewDictionary();
    }

    public DataObject(IDictionary<string, object?>? rawDictionary)
    {
        RawDictionary = rawDictionary ?? DataValues.NewDictionary();
    }

    /// <summary>
    /// From any value: none gives an empty node, a dictionary is shared, a JSON object is
    /// converted, a list becomes a node keyed "0", "1", …; anything else fails.
    /// </summary>
    public DataObject(object? dictionary)
    {
        RawDictionary = dictionary switch
        {
            null => DataValues.NewDictionary(),
            IDictionary<string, object?> shared => shared,
            JsonObject json => DataValues.FromJson(json),
            IList list => DataValues.ListToDictionary(list),
            _ => throw new FormatException("Could not convert object to rawDictionary"),
        };
    }

    public virtual ICollection<string> Keys => RawDictionary.Keys;

    public virtual int? OptionalInt(string key) => Read(key, DataValues.ToInt, "Could not convert value to int: ");

    public virtual long? OptionalLong(string key) => Read(key, DataValues.ToLong, "Could not convert value to long: ");

    public virtual string? OptionalString(string key)
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            return null;
        }

        return value switch
        {
            null => null,
            string text => text,
            _ => throw new FormatException(
                "Could not convert value to string: " + key,
                new InvalidCastException("Not a string: " + value.GetType().Name)),
        };
    }

    public virtual bool? OptionalBool(string key) => Read(key, DataValues.ToBool, "Could not convert value to boolean: ");

    public bool? OptionalBoolean(string key) => OptionalBool(key);

    public virtual float? OptionalFloat(string key) => Read(key, DataValues.ToFloat, "Could not convert value to float: ");

    public double? OptionalDouble(string key) => Read(key, DataValues.ToDouble, "Could not convert value to double: ");

    public virtual void SetInt(string key, int value) => RawDictionary[key] = value;

    public virtual void SetLong(string key, long value) => RawDictionary[key] = value;

    public virtual void SetString(string key, string? value) => RawDictionary[key] = value;

    public virtual void SetBool(string key, bool value) => RawDictionary[key] = value;

    public virtual void SetFloat(string key, float value) => RawDictionary[key] = value;

    public void SetDouble(string key, double value) => RawDictionary[key] = value;

    /// <summary>The integer, or a null value when there is none (the key stays present).</summary>
    public void SetOptionalInt(string key, int? value) => RawDictionary[key] = value;

    public virtual IDataObject Child(string key) => ChildOrCreateEmpty(key);

    public virtual bool Remove(string key) => RawDictionary.Remove(key);

    /// <summary>The list under the key, one node per element (each sharing its dictionary); none when absent.</summary>
    public List<DataObject>? OptionalList(string key)
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            return null;
        }

        try
        {
            return ListOfNodes(value);
        }
        catch (FormatException e)
        {
            throw new FormatException("Could not convert value to list: " + key, e);
        }
    }

    /// <summary>The same rule as <see cref="OptionalList"/> for a bare value.</summary>
    public static List<DataObject> CreateFromList(object? data)
    {
        try
        {
            return ListOfNodes(data);
        }
        catch (FormatException e)
        {
            throw new FormatException("Could not convert value to list", e);
        }
    }

    /// <summary>The child node, sharing its dictionary (a JSON object is copied); none when absent.</summary>
    public DataObject? OptionalChild(string key)
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            return null;
        }

        return value switch
        {
            IDictionary<string, object?> shared => new DataObject(shared),
            JsonObject json => new DataObject(DataValues.FromJson(json)),
            _ => throw new FormatException(
                "Could not convert value to rawDictionary: " + key,
                new InvalidCastException("Not a node: " + (value?.GetType().Name ?? "null"))),
        };
    }

    /// <summary>The child node, or an empty node that is not inserted here (writes to it are lost).</summary>
    public DataObject ChildOrEmpty(string key) => OptionalChild(key) ?? new DataObject();

    /// <summary>The child node, inserted as an empty dictionary when the key is absent.</summary>
    public DataObject ChildOrCreateEmpty(string key)
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            var created = DataValues.NewDictionary();
            RawDictionary[key] = created;
            return new DataObject(created);
        }

        return value is IDictionary<string, object?> shared
            ? new DataObject(shared)
            : throw new FormatException("Could not convert object to rawDictionary");
    }

    /// <summary>The string, or <paramref name="fallback"/> after one crash report. Never throws.</summary>
    public string StringOrReport(string key, string fallback)
    {
        try
        {
            if (OptionalString(key) is { } value)
            {
                return value;
            }

            OrvaneAnalytics.LogException(new InvalidDataException("Could not get string with key=" + key + ", fallback=" + fallback));
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.LogException(e);
        }

        return fallback;
    }

    /// <summary>The integer, or <paramref name="fallback"/> after one crash report. Never throws.</summary>
    public long LongOrReport(string key, long fallback) =>
        OrReport(key, fallback, OptionalLong, "Could not get long with key={0}, fallback={1}");

    /// <summary>The integer, or <paramref name="fallback"/> after one crash report. Never throws.</summary>
    public int IntOrReport(string key, int fallback) =>
        OrReport(key, fallback, OptionalInt, "Could not get int with key={0}, fallback={1}");

    private T? Read<T>(string key, Func<object?, T> convert, string failure)
        where T : struct
    {
        if (!RawDictionary.TryGetValue(key, out var value))
        {
            return null;
        }

        try
        {
            return convert(value);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException(failure + key, e);
        }
    }

    private T OrReport<T>(string key, T fallback, Func<string, T?> read, string missing)
        where T : struct, IFormattable
    {
        try
        {
            if (read(key) is { } value)
            {
                return value;
            }

            OrvaneAnalytics.LogException(new InvalidDataException(string.Format(CultureInfo.InvariantCulture, missing, key, fallback)));
        }
        catch (FormatException e)
        {
            OrvaneAnalytics.LogException(e);
        }

        return fallback;
    }

    private static List<DataObject> ListOfNodes(object? value)
    {
        if (value is not IList list)
        {
            throw new FormatException("Not a list", new InvalidCastException(value?.GetType().Name ?? "null"));
        }

        var nodes = new List<DataObject>(list.Count);
        foreach (var element in list)
        {
            nodes.Add(element switch
            {
                IDictionary<string, object?> shared => new DataObject(shared),
                // JSON answers hold their list elements as JSON objects: read as copies.
                JsonObject json => new DataObject(DataValues.FromJson(json)),
                _ => throw new FormatException("Could not convert list element to dictionary"),
            });
        }

        return nodes;
    }
}
