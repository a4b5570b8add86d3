namespace Orvane.UI.GameBar;

/// <summary>Which of its components the in-game bar shows.</summary>
public enum ActiveContainerType
{
    Registered = 0,
    Anonymous = 1,
    ZenBar = 2,
    LeagueBar = 3,
    None = 4,
}
