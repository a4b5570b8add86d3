using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>A stretch of the plain text with one colour and style; <see cref="Color"/> null means the label's colour.</summary>
public readonly record struct TextRun(int Start, int Length, Color? Color, FontStyle Style);
