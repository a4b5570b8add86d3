namespace Orvane.Server.Seed;

/// <summary>Settings of the seed data (section "Seed").</summary>
public sealed class SeedSettings
{
    /// <summary>Whether each new player gets the demo data.</summary>
    public bool Demo { get; set; }

    /// <summary>The game the demo data is of.</summary>
    public string Game { get; set; } = "pellam";
}
