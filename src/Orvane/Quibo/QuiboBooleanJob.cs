namespace Orvane.Quibo;

/// <summary>A yes/no question about an image.</summary>
public sealed class QuiboBooleanJob : QuiboJob
{
    public bool? Answer { get; set; }
}
