using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Storage;

namespace Orvane.Server.Config;

/// <summary>
/// The server side of remote configuration: text values by key, kept in the settings file
/// "remote-config.json" of the data folder (<c>{"values": {"key": "text"}}</c>). The file is read
/// on every fetch, so an operator may edit it while the server runs; the admin action rewrites it
/// atomically.
/// </summary>
public sealed class RemoteConfigValues
{
    public const string FileName = "remote-config.json";
    public const int MaxKeyLength = 256;
    public const int MaxValueLength = 100_000;

    private readonly string _file;
    private readonly Lock _gate = new();

    public RemoteConfigValues(ServerOptions options) => _file = Path.Combine(options.DataFolder, FileName);

    /// <summary>The current values; an unreadable file throws <see cref="InvalidDataException"/>.</summary>
    public IReadOnlyDictionary<string, string> Read()
    {
        lock (_gate)
        {
            if (!File.Exists(_file))
                return new Dictionary<string, string>();
            try
            {
                using var stream = File.OpenRead(_file);
                var root = JsonNode.Parse(stream) as JsonObject ?? throw new InvalidDataException("The settings file is not a JSON object");
                return Parse(root["values"] as JsonObject ?? throw new InvalidDataException("The settings file has no \"values\" object"));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException("The settings file is not valid JSON: " + e.Message);
            }
        }
    }

    /// <summary>Replaces every value, or with <paramref name="merge"/> sets the given keys (null removes one).</summary>
    public IReadOnlyDictionary<string, string> Write(JsonObject values, bool merge)
    {
        lock (_gate)
        {
            var next = merge ? new Dictionary<string, string>(Read(), StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in values)
            {
                CheckKey(key);
                if (value is null)
                {
                    if (!merge)
                        throw new InvalidDataException($"Value of \"{key}\" is null");
                    next.Remove(key);
                }
                else
                {
                    next[key] = AsText(key, value);
                }
            }

            var json = new JsonObject { ["values"] = new JsonObject(next.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)JsonValue.Create(p.Value)))) };
            AtomicFile.WriteAllText(_file, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return next;
        }
    }

    private static Dictionary<string, string> Parse(JsonObject values)
    {
        var parsed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            CheckKey(key);
            parsed[key] = value is null ? throw new InvalidDataException($"Value of \"{key}\" is null") : AsText(key, value);
        }

        return parsed;
    }

    private static void CheckKey(string key)
    {
        if (key.Length == 0 || key.Length > MaxKeyLength || key.Any(char.IsControl))
            throw new InvalidDataException("Invalid key");
    }

    // values are text; a boolean or a number in the file is taken as its text
    private static string AsText(string key, JsonNode value)
    {
        var text = value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Number => value.ToJsonString(),
            _ => throw new InvalidDataException($"Value of \"{key}\" must be text, a boolean or a number"),
        };
        if (text.Length > MaxValueLength)
            throw new InvalidDataException($"Value of \"{key}\" is too long");
        return text.ToString(CultureInfo.InvariantCulture);
    }
}
