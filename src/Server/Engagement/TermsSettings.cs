namespace Orvane.Server.Engagement;

/// <summary>Settings of the draws' terms (section "Terms").</summary>
public sealed class TermsSettings
{
    /// <summary>The terms' text with the placeholders {eventId}, {start}, {end} and {prizes}.</summary>
    public string Template { get; set; } = EventTerms.DefaultTemplate;
}
