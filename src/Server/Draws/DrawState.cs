namespace Orvane.Server.Draws;

/// <summary>
/// The steps of an event, in order. Each step is written only after its work is stored, so a
/// restart redoes at most the step it was in, and every step may safely run again.
/// </summary>
public enum DrawState
{
    /// <summary>Known to the server; its nodes and house boost may not be written yet.</summary>
    Created = 0,

    /// <summary>Schedule, prize lines and house boost written; not yet the game's current event.</summary>
    Open = 1,

    /// <summary>Named in <c>prizeDraws/{gameId}/0</c>.</summary>
    Published = 2,

    /// <summary>Ended; its winners are chosen and stored, their rewards may not be written yet.</summary>
    Drawing = 3,

    /// <summary>Every reward written: nothing more happens to it.</summary>
    Drawn = 4,
}
