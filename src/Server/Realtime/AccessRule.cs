namespace Orvane.Server.Realtime;

/// <summary>
/// One row of an instance's rule table. A pattern is a path whose keys may be <c>$uid</c>
/// (the owner's uid) or another <c>$name</c> (any key). A grant cascades down: a user who may
/// read or write at a node may do so anywhere below it, never above it. The server's own
/// services write through <see cref="RealtimeDatabase"/> and are not bound by the table.
/// </summary>
public sealed record AccessRule(string Pattern, Access Read, Access Write)
{
    internal string[] Keys { get; } = Pattern.Split('/');
}
