namespace Engine.UI.Text;

/// <summary>A font by name; the desktop face maps the name to a font file and measures with it.</summary>
public sealed class Font(string name)
{
    public string Name { get; } = name;
    public override string ToString() => Name;
}
