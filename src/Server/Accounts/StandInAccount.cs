namespace Orvane.Server.Accounts;

/// <summary>
/// One identity of a stand-in provider: its provider uid, display name, and its e-mail
/// (Google, Apple) or screen name (Twitter).
/// </summary>
public sealed class StandInAccount
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string? Email { get; set; }
    public string? ScreenName { get; set; }
}
