namespace Orvane.Quibo;

/// <summary>A question answered with a whole number in <see cref="Unit"/>.</summary>
public sealed class QuiboNumberJob : QuiboJob
{
    public string Unit { get; init; } = string.Empty;

    public int? Answer { get; set; }
}
