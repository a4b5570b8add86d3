namespace Orvane.Server.FakeLightning;

/// <summary>One account of the fake network: its address, mode, bounds for incoming payments and balance.</summary>
public sealed record FakeAccount(string Domain, string User, string Mode, long MinSendableMsat, long MaxSendableMsat, long BalanceMsat)
{
    public string Address => User + "@" + Domain;
}
