namespace Orvane.Auth;

/// <summary>
/// The account a player had before a link switched them to another one: its user id and the ID
/// token that proves it to the merge. Never logged.
/// </summary>
public sealed record PreviousAccount(string UserId, string BearerToken)
{
    public override string ToString() => "PreviousAccount(" + UserId + ")";
}
