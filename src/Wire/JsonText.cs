using System.Text.Json;

namespace Orvane.Wire;

/// <summary>
/// Reads the text of a JSON string or member name that may not be Unicode: bytes that are not
/// UTF-8, or an escaped lone surrogate ("\ud800"). Such text is bad input, not a fault, so it
/// comes back as false instead of the reader's <see cref="InvalidOperationException"/>.
/// </summary>
public static class JsonText
{
    public const string Problem = "Text is not valid Unicode (bytes that are not UTF-8, or a lone surrogate)";

    public static bool TryGetString(JsonElement element, out string text)
    {
        try
        {
            text = element.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException) when (element.ValueKind == JsonValueKind.String)
        {
            text = "";
            return false;
        }
    }

    public static bool TryGetName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }
}
