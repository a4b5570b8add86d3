namespace Orvane.Localization;

/// <summary>
/// A translated sentence with one placeholder filled in, made again only when the sentence or the
/// value changes: for texts refreshed every second (a countdown inside a sentence) whose words
/// change far less often. Main thread only.
/// </summary>
internal sealed class FilledText
{
    private string? _template;
    private string? _placeholder;
    private string? _value;
    private string _text = string.Empty;

    /// <summary><paramref name="template"/> with every <paramref name="placeholder"/> replaced by <paramref name="value"/> (ordinal).</summary>
    public string Fill(string template, string placeholder, string value)
    {
        if (!ReferenceEquals(template, _template) || !ReferenceEquals(placeholder, _placeholder) || !ReferenceEquals(value, _value))
        {
            _text = template.Replace(placeholder, value, StringComparison.Ordinal);
            _template = template;
            _placeholder = placeholder;
            _value = value;
        }

        return _text;
    }
}
