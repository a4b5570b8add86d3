namespace Orvane.Platform.Auth.Providers;

/// <summary>A request token of the first OAuth step; the secret signs the exchange. Never logged.</summary>
public sealed record TwitterRequestToken(string Token, string Secret, bool CallbackConfirmed)
{
    public override string ToString() => "TwitterRequestToken";
}
