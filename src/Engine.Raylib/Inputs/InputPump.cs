using System.Numerics;
using System.Text;
using Engine.Inputs;
using Engine.Raylib.Window;
using Raylib_cs;

namespace Engine.Raylib.Inputs;

/// <summary>
/// Reads the mouse and keyboard once a frame and pushes them into the engine's input, mapped to
/// logical pixels: the left button is the pointer (a press on a letterbox bar is ignored, a
/// release always goes through, so no press is left hanging), the wheel scrolls, keys go down and
/// up, typed characters arrive as text. Raylib reads the mouse buttons as a state per frame, so a
/// click whose press and release both fall between two frames is not seen; keys and text come
/// from queues and are not lost that way. Main thread only.
/// </summary>
internal sealed class InputPump
{
    private readonly StringBuilder _typed = new();
    private readonly bool[] _pressedNow = new bool[Enum.GetValues<KeyCode>().Length];
    private Vector2 _lastWindowPosition = new(float.NaN);
    private bool _pressed;

    public void Pump(Input input, Letterbox box)
    {
        var window = Raylib_cs.Raylib.GetMousePosition();
        var position = box.ToLogical(window);
        if (window != _lastWindowPosition)
        {
            _lastWindowPosition = window;
            input.PushPointerMove(position);
        }
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left) && box.Contains(window))
        {
            _pressed = true;
            input.PushPointerDown(position);
        }
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left) && _pressed)
        {
            _pressed = false;
            input.PushPointerUp(position);
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.PushWheel(position, wheel);

        // downs come from Raylib's queue of presses, so a key pressed and released between two
        // frames still counts; its release is then given at once
        Array.Clear(_pressedNow);
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (KeyMap.TryFromKeyboard((KeyboardKey)k, out var key))
            {
                _pressedNow[(int)key] = true;
                input.PushKeyDown(key);
            }
        }
        // by index: an interface's enumerator would be a new object each frame
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Count; i++)
        {
            var (key, keyboard) = pairs[i];
            var pressedNow = _pressedNow[(int)key];
            if (!pressedNow && KeyMap.Repeats(key) && Raylib_cs.Raylib.IsKeyPressedRepeat(keyboard))
            {
                // a repeat counts as a fresh press for text editing
                input.PushKeyUp(key);
                input.PushKeyDown(key);
            }
            if (Raylib_cs.Raylib.IsKeyReleased(keyboard) || pressedNow && !Raylib_cs.Raylib.IsKeyDown(keyboard))
                input.PushKeyUp(key);
        }

        _typed.Clear();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && Rune.IsValid(c))
                _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0)
            input.PushText(_typed.ToString());
    }
}
