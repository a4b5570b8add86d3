using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>A piece of one laid-out line: characters [Start, Start + Length) of the plain text, drawn from X (canvas units from the line's left edge).</summary>
public readonly record struct TextSpan(int Start, int Length, float X, Color? Color, FontStyle Style);
