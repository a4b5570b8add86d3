namespace Orvane.Server.Realtime;

/// <summary>Who may read or write below a rule's pattern.</summary>
public enum Access
{
    Nobody,
    SignedIn,

    /// <summary>Only the user whose uid stands at the pattern's <c>$uid</c> key.</summary>
    Owner,
}
