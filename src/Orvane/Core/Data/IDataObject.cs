namespace Orvane.Core.Data;

/// <summary>
/// Typed access to one node of string-keyed data (a database snapshot, a JSON answer). Readers
/// give no value for an absent key and throw <see cref="FormatException"/> for a value that does
/// not convert.
/// </summary>
public interface IDataObject
{
    /// <summary>The node's keys, a live view.</summary>
    ICollection<string> Keys { get; }

    int? OptionalInt(string key);

    long? OptionalLong(string key);

    string? OptionalString(string key);

    bool? OptionalBool(string key);

    float? OptionalFloat(string key);

    void SetInt(string key, int value);

    void SetLong(string key, long value);

    void SetString(string key, string? value);

    void SetBool(string key, bool value);

    void SetFloat(string key, float value);

    /// <summary>The child node under <paramref name="key"/>, created when missing.</summary>
    IDataObject Child(string key);

    /// <summary>True when the key was present.</summary>
    bool Remove(string key);
}
