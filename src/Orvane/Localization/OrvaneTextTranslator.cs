namespace Orvane.Localization;

/// <summary>
/// Puts a fixed text into a label by key when the label is created; later changes of the
/// table or the language are not followed.
/// </summary>
public sealed class OrvaneTextTranslator
{
    public OrvaneTextTranslator(string key) => Key = key;

    /// <summary>The key of the text.</summary>
    public string Key { get; }

    /// <summary>Called once when the label's object is created: sets its text from the SDK's table.</summary>
    public void Apply(Action<string> setLabelText) => setLabelText(OrvaneStrings.Main.ForKey(Key));
}
