namespace Orvane.Core.Data;

using System.Globalization;
using System.Text.RegularExpressions;
using Orvane.Platform.Realtime;
using Orvane.Wire;

/// <summary>
/// One node of a write-through tree: readers read the local dictionary only; setters store the
/// value locally and write it to the node's database reference, not awaited. Keys are checked
/// before anything is read or written. Main thread only.
/// </summary>
public sealed partial class CloudObject : IDataObject
{
    public const int MaxKeyLength = 128;

    /// <summary>The pattern every key must match.</summary>
    public static readonly Regex EnglishLettersAndDigits = KeyPattern();

    private readonly string _key;
    private readonly CloudObject? _parent;
    private readonly IDictionary<string, object?> _rawDictionary;
    private readonly Dictionary<string, CloudObject> _children = new(StringComparer.Ordinal);
    private readonly IDatabaseReference _reference;

    /// <summary>The root node over <paramref name="dictionary"/> (shared) at <paramref name="reference"/>.</summary>
    public CloudObject(IDictionary<string, object?>? dictionary, IDatabaseReference reference)
        : this(string.Empty, null, dictionary ?? DataValues.NewDictionary(), reference)
    {
    }

    /// <summary>A node under <paramref name="parent"/>; nested dictionaries get their own nodes at once.</summary>
    public CloudObject(string key, CloudObject? parent, IDictionary<string, object?> rawDictionary, IDatabaseReference reference)
    {
        _key = key;
        _parent = parent;
        _rawDictionary = rawDictionary ?? throw new ArgumentNullException(nameof(rawDictionary));
        _reference = reference ?? throw new ArgumentNullException(nameof(reference));
        foreach (var (childKey, value) in _rawDictionary)
        {
            if (value is IDictionary<string, object?> nested)
            {
                _children[childKey] = new CloudObject(childKey, this, nested, reference.Child(childKey));
            }
        }
    }

    public ICollection<string> Keys => _rawDictionary.Keys;

    public int? OptionalInt(string key) => Local(key).OptionalInt(key);

    public long? OptionalLong(string key) => Local(key).OptionalLong(key);

    public string? OptionalString(string key) => Local(key).OptionalString(key);

    public bool? OptionalBool(string key) => Local(key).OptionalBool(key);

    public float? OptionalFloat(string key) => Local(key).OptionalFloat(key);

    public void SetInt(string key, int value) => SetProperty(key, value, sync: true);

    public void SetLong(string key, long value) => SetProperty(key, value, sync: true);

    public void SetString(string key, string? value) => SetProperty(key, value, sync: true);

    public void SetBool(string key, bool value) => SetProperty(key, value, sync: true);

    public void SetFloat(string key, float value) => SetProperty(key, value, sync: true);

    /// <summary>
    /// The child node under the key, created (empty, not yet in this node's dictionary) when
    /// missing; its dictionary joins this one when a value is first set in it.
    /// </summary>
    public IDataObject Child(string key)
    {
        ValidateKey(key);
        if (!_children.TryGetValue(key, out var child))
        {
            child = new CloudObject(key, this, DataValues.NewDictionary(), _reference.Child(key));
            _children[key] = child;
        }

        return child;
    }

    public bool Remove(string key) => Remove(key, sync: true);

    /// <summary>
    /// Removes the key locally (an emptied node leaves its parent too) and, with
    /// <paramref name="sync"/>, in the database, also when it was absent locally. A key that is
    /// not one path segment is refused before anything changes: it would name another node.
    /// </summary>
    public bool Remove(string key, bool sync)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!DatabasePath.IsValidKey(key, out var problem))
        {
            throw new ArgumentException(problem, nameof(key));
        }

        return RemoveKey(key, sync);
    }

    private bool RemoveKey(string key, bool sync)
    {
        var wasPresent = _rawDictionary.Remove(key);
        if (_children.TryGetValue(key, out var child))
        {
            foreach (var childKey in child.Keys.ToList())
            {
                child.RemoveKey(childKey, sync: false);
            }
        }

        if (wasPresent && _rawDictionary.Count == 0 && _parent is not null)
        {
            _parent.RemoveKey(_key, sync: false);
        }

        if (sync)
        {
            Forget(_reference.Child(key), static reference => reference.RemoveValueAsync());
        }

        return wasPresent;
    }

    /// <summary>
    /// Checks a key: not null, not a 32-bit integer, not empty, at most 128 characters, English
    /// letters and digits only.
    /// </summary>
    public static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            throw new ArgumentException("Key cannot be convertible to int");
        }

        if (key.Length == 0)
        {
            throw new ArgumentException("Key cannot be empty");
        }

        if (key.Length > MaxKeyLength)
        {
            throw new ArgumentException("Key cannot be longer than 128");
        }

        if (!EnglishLettersAndDigits.IsMatch(key))
        {
            throw new ArgumentException("Key can contain only english letters and digits");
        }
    }

    private void SetProperty(string key, object? value, bool sync)
    {
        ValidateKey(key);
        var wasEmpty = _rawDictionary.Count == 0;
        _rawDictionary[key] = value;
        if (wasEmpty && _parent is not null)
        {
            _parent.SetProperty(_key, _rawDictionary, sync: false);
        }

        if (sync)
        {
            Forget(_reference.Child(key), reference => reference.SetValueAsync(value));
        }
    }

    private DataObject Local(string key)
    {
        ValidateKey(key);
        return new DataObject(_rawDictionary);
    }

    // Writes are fire-and-forget: the local value already stands. The outcome is observed only so
    // that a failure is a log line, not an unobserved task.
    private static void Forget(IDatabaseReference reference, Func<IDatabaseReference, Task> write) =>
        _ = ObserveAsync(reference, write);

    private static async Task ObserveAsync(IDatabaseReference reference, Func<IDatabaseReference, Task> write)
    {
        try
        {
            await write(reference);
        }
        catch (Exception e)
        {
            TLog.Warning("Cloud write failed at " + reference.Path + ": " + e.Message);
        }
    }

    // \z, not $: a key ending in a line break must not pass.
    [GeneratedRegex(@"^[a-zA-Z0-9]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();
}
