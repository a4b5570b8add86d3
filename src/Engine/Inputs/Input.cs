using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.Inputs;

/// <summary>
/// Keyboard and pointer state of the current frame. The platform (desktop face or test host) pushes
/// raw events at any time; the frame loop takes them at the start of the next frame, updates the
/// key state and hands pointer, text and key events to the event system in arrival order.
/// Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class Input
{
    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly ConcurrentQueue<InputEvent> _incoming = new();
    private readonly List<InputEvent> _frame = new(16);
    private readonly bool[] _held = new bool[s_keyCount];
    private readonly bool[] _down = new bool[s_keyCount];
    private readonly bool[] _up = new bool[s_keyCount];
    private bool _pointerHeld;
    private bool _pointerDown;
    private bool _pointerUp;
    private bool _anyKeyDown;

    internal readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Vector2 Delta, KeyCode Key, string? Text, bool Control = false);

    public Vector2 PointerPosition { get; private set; }
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (all characters, in order).</summary>
    public string InputString { get; private set; } = "";

    public bool GetKey(KeyCode key) => _held[(int)key];
    public bool GetKeyDown(KeyCode key) => _down[(int)key];
    public bool GetKeyUp(KeyCode key) => _up[(int)key];
    public bool AnyKeyDown => _anyKeyDown;

    /// <summary>The system back key went down this frame (and no focused text field took it).</summary>
    public bool BackKeyDown => _down[(int)KeyCode.Escape];

    public bool GetPointer() => _pointerHeld;
    public bool GetPointerDown() => _pointerDown;
    public bool GetPointerUp() => _pointerUp;

    public bool ControlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);

    // Platform side: may be called from any thread.
    public void PushPointerDown(Vector2 position) => _incoming.Enqueue(new(InputEventKind.PointerDown, position, default, default, null));
    public void PushPointerUp(Vector2 position) => _incoming.Enqueue(new(InputEventKind.PointerUp, position, default, default, null));
    public void PushPointerMove(Vector2 position) => _incoming.Enqueue(new(InputEventKind.PointerMove, position, default, default, null));

    /// <summary>Wheel movement in notches (positive y: away from the player, scrolls up).</summary>
    public void PushWheel(Vector2 position, Vector2 notches) => _incoming.Enqueue(new(InputEventKind.Wheel, position, notches, default, null));

    public void PushKeyDown(KeyCode key) => _incoming.Enqueue(new(InputEventKind.KeyDown, default, default, key, null));
    public void PushKeyUp(KeyCode key) => _incoming.Enqueue(new(InputEventKind.KeyUp, default, default, key, null));
    public void PushText(string text) => _incoming.Enqueue(new(InputEventKind.Text, default, default, default, text));

    /// <summary>A key that a focused widget used: it no longer counts as pressed this frame.</summary>
    public void ConsumeKeyDown(KeyCode key) => _down[(int)key] = false;

    internal List<InputEvent> FrameEvents => _frame;

    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _anyKeyDown = false;
        _pointerDown = _pointerUp = false;
        ScrollDelta = default;
        _frame.Clear();
        string? typed = null;
        while (_incoming.TryDequeue(out var e))
        {
            if (e.Kind == InputEventKind.KeyDown)
                e = e with { Control = ControlHeld || e.Key is KeyCode.LeftControl or KeyCode.RightControl };
            _frame.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    if (!_held[(int)e.Key])
                    {
                        _down[(int)e.Key] = true;
                        _anyKeyDown = true;
                    }
                    _held[(int)e.Key] = true;
                    break;
                case InputEventKind.KeyUp:
                    _held[(int)e.Key] = false;
                    _up[(int)e.Key] = true;
                    break;
                case InputEventKind.PointerDown:
                    _pointerHeld = _pointerDown = true;
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerUp:
                    _pointerHeld = false;
                    _pointerUp = true;
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
                case InputEventKind.Wheel:
                    ScrollDelta += e.Delta;
                    break;
                case InputEventKind.Text:
                    typed = typed is null ? e.Text : typed + e.Text;
                    break;
            }
        }
        InputString = typed ?? "";
    }
}
