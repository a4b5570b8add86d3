using System.Numerics;

namespace Engine.EventSystems;

/// <summary>What a pointer handler is told. One instance is reused for the pointer, so keep values, not the object.</summary>
public sealed class PointerEventData
{
    /// <summary>Current screen position (pixels from the bottom-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Screen position where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement in notches.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>The object the press went to, or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The top-most object under the pointer that takes input, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>A handler marked the event as handled.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
