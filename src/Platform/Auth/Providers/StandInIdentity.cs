namespace Orvane.Platform.Auth.Providers;

/// <summary>An account of a stand-in identity provider; <see cref="IdToken"/> is set once the player chose it.</summary>
public sealed record StandInIdentity(string Id, string DisplayName, string? Email, string? IdToken = null)
{
    public override string ToString() => $"StandInIdentity({Id}, {DisplayName})";
}
