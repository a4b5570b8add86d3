/*
 * Copies the pairs once into a list and a dictionary that hold the same entries; enumeration reads
 * the list to keep the order, lookups read the dictionary.
 */
using System.Diagnostics.CodeAnalysis;

namespace Orvane.Platform.Messaging;

/// <summary>The data of a push message: text keys to text values, in the order they were sent.</summary>
public sealed class PushData : IReadOnlyDictionary<string, string>
{
    private readonly List<KeyValuePair<string, string>> _entries;
    private readonly Dictionary<string, string> _byKey;

    public PushData(IEnumerable<KeyValuePair<string, string>> entries)
    {
        _entries = [];
        _byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // The first value of a repeated key wins: a=1, b=2, a=3 leaves a=1, b=2 and Count 2.
            // Listing only what TryAdd accepted keeps both collections in step.
            if (_byKey.TryAdd(entry.Key, entry.Value))
                _entries.Add(entry);
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for an absent key; TryGetValue answers false instead.
    /// </summary>
    public string this[string key] => _byKey[key];
    public IEnumerable<string> Keys => _entries.Select(e => e.Key);
    public IEnumerable<string> Values => _entries.Select(e => e.Value);
    public int Count => _entries.Count;
    public bool ContainsKey(string key) => _byKey.ContainsKey(key);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value) => _byKey.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
