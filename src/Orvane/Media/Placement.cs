using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Orvane.Media;

/// <summary>One media placement of the boot answer, keyed by placement id.</summary>
public sealed partial class Placement
{
    public const string Billboard = "billboard";
    public const string OrvaneBanner = "orvanebanner";

    public string type { get; init; } = "";
    public string filetype { get; init; } = "";
    public string imageUrl { get; init; } = "";
    public bool isLocalized { get; init; }
    public IReadOnlyDictionary<string, string> localizedImageUrls { get; init; } = new Dictionary<string, string>();

    /// <summary>The known placement types.</summary>
    public enum PlacementType
    {
        Unknown = 0,
        Billboard = 1,
        OrvaneBanner = 2,
    }

    public PlacementType KnownType => type switch
    {
        Billboard => PlacementType.Billboard,
        OrvaneBanner => PlacementType.OrvaneBanner,
        _ => PlacementType.Unknown,
    };

    /// <summary>Reads one placement; a member of the wrong type fails.</summary>
    public static Placement FromJson(JsonNode? node)
    {
        if (node is not JsonObject o)
            throw new FormatException("A placement is not an object");
        var localized = new Dictionary<string, string>(StringComparer.Ordinal);
        if (o["localizedImageUrls"] is JsonObject urls)
        {
            foreach (var (language, url) in urls)
            {
                if (url is JsonValue v && v.TryGetValue<string>(out var text))
                    localized[language] = text;
            }
        }
        return new Placement
        {
            type = o["type"]?.GetValue<string>() ?? "",
            filetype = o["filetype"]?.GetValue<string>() ?? "",
            imageUrl = o["imageUrl"]?.GetValue<string>() ?? "",
            isLocalized = o["isLocalized"]?.GetValue<bool>() ?? false,
            localizedImageUrls = localized,
        };
    }

    /// <summary>
    /// The cache file name of placement <paramref name="key"/> for a device language: language +
    /// id + "." + filetype when localized, id + "." + filetype otherwise. A name that is not a plain
    /// file name (a separator, "..", a control character) is refused.
    /// </summary>
    public string Filename(string key, string deviceLanguageCode)
    {
        var name = (isLocalized ? deviceLanguageCode : "") + key + "." + filetype;
        if (!SafeName().IsMatch(name) || name.Contains("..", StringComparison.Ordinal))
            throw new FormatException("The placement's file name is not a plain name");
        return name;
    }

    public string ImageUrl(string deviceLanguageCode) => isLocalized ? LocalizedUrl(localizedImageUrls, deviceLanguageCode) : imageUrl;

    public static string LocalizedUrl(IReadOnlyDictionary<string, string> imageUrls, string deviceLanguageCode) =>
        imageUrls.TryGetValue(deviceLanguageCode, out var url) ? url
        : imageUrls.TryGetValue("en", out var en) ? en
        : "";

    [GeneratedRegex(@"^[A-Za-z0-9_-][A-Za-z0-9_.-]*\z")]
    private static partial Regex SafeName();
}
