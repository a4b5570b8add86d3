/*
 * Keeps small settings in three in-memory maps, one per value type, and mirrors them to a JSON
 * file. The constructor loads the file once; after that reads touch only memory, while each set
 * rewrites the whole file through Save. Setters first clear the key from all maps, which keeps a
 * key in at most one of them. Loading is all or nothing: content that does not parse empties all
 * three maps.
 */
using System.Globalization;
using System.Text.Json;
using Engine.IO;
using Engine.Logging;

namespace Engine.Device;

/// <summary>
/// Device-local key-value preferences (ints, floats, strings) in one JSON file of the data folder.
/// Contract: every write persists at once and atomically (a temporary file replaces the old one),
/// so a crash never leaves a half-written file; an unreadable file is kept aside as "*.bad" and
/// the store starts empty. Main thread only. A key holds one type: setting it as another type
/// replaces it, and reading it as another type gives the default.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public const string FileName = "preferences.json";

    public Preferences(string dataFolder, EngineLog log)
    {
        _path = Path.Combine(dataFolder, FileName);
        _log = log;
        // Needs the path and the log set above, because a failed load reports through both.
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>
    /// A key stored as another type counts as missing: after SetInt("a", 3) and SetFloat("a",
    /// 0.5f), GetInt("a", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        _floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        // Checked before Remove, so a rejected null leaves the old value in place.
        ArgumentNullException.ThrowIfNull(value);
        Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        // An unknown key changes nothing, so the file is not rewritten.
        if (Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        Save();
    }

    /// <summary>Writes the file now (every change already does).</summary>
    public void Save()
    {
        AtomicFile.Write(_path, stream =>
        {
            // The inner using flushes the writer before the callback returns; without it the tail
            // of the JSON could miss the file.
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                writer.WriteStartObject("ints");
                foreach (var (k, v) in _ints)
                    writer.WriteNumber(k, v);
                writer.WriteEndObject();
                writer.WriteStartObject("floats");
                // Floats are stored as invariant text: "R" reads back to the same value whatever
                // the system's culture, and NaN or infinity, which WriteNumber rejects, can be
                // saved too.
                foreach (var (k, v) in _floats)
                    writer.WriteString(k, v.ToString("R", CultureInfo.InvariantCulture));
                writer.WriteEndObject();
                writer.WriteStartObject("strings");
                foreach (var (k, v) in _strings)
                    writer.WriteString(k, v);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }
        });
    }

    /// <summary>
    /// The single | runs all three removals; || would stop at the first hit and could leave a key
    /// that a loaded file held under two types.
    /// </summary>
    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    private void Load()
    {
        if (!File.Exists(_path))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            var root = document.RootElement;
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject())
                    _ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    _floats[p.Name] = float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture);
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject())
                    _strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            // Entries read before the bad one are already in the maps, so they are dropped too.
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            var aside = _path + ".bad";
            // Copied before any later Save can replace the unreadable file; an older copy is
            // overwritten, so only the latest is kept.
            File.Copy(_path, aside, overwrite: true);
            _log.LogError($"Preferences file could not be read and was kept as {Path.GetFileName(aside)}: {e.Message}");
        }
    }
}
