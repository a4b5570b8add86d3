namespace Orvane.Platform.Auth;

/// <summary>
/// A signed-in user as the authentication service knows it. Times are Unix milliseconds;
/// at creation the last sign-in equals the creation. An anonymous user has no provider data.
/// </summary>
public sealed record AuthUser(
    string Uid,
    bool IsAnonymous,
    ulong CreationTimestampMs,
    ulong LastSignInTimestampMs,
    string? DisplayName,
    string? Email,
    IReadOnlyList<UserInfo> ProviderData)
{
    public bool Equals(AuthUser? other) =>
        other is not null && Uid == other.Uid && IsAnonymous == other.IsAnonymous
        && CreationTimestampMs == other.CreationTimestampMs && LastSignInTimestampMs == other.LastSignInTimestampMs
        && DisplayName == other.DisplayName && Email == other.Email && ProviderData.SequenceEqual(other.ProviderData);

    public override int GetHashCode() => HashCode.Combine(Uid, IsAnonymous, CreationTimestampMs, LastSignInTimestampMs, ProviderData.Count);
}
