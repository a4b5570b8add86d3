namespace Orvane.Localization;

using Engine;
using Engine.UI;

/// <summary>
/// Puts a fixed text into the label on the same object by key, once, when the component is
/// created (or, for a view built in code, when its key is given after that); later changes of
/// the table or the language are not followed.
/// </summary>
public sealed class OrvaneTextTranslator : Behaviour
{
    private string _key = "";
    private bool _created;

    /// <summary>The key of the text ("claim_panel.claim").</summary>
    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            if (_created)
                Apply();
        }
    }

    protected override void Awake()
    {
        _created = true;
        Apply();
    }

    private void Apply()
    {
        if (_key.Length > 0 && GetComponent<Label>() is { } label)
            label.Text = OrvaneStrings.Main.ForKey(_key);
    }
}
