using Engine.Inputs;
using Raylib_cs;

namespace Engine.Raylib.Inputs;

/// <summary>The engine's keys and the keyboard keys that give them. Escape is the system back key.</summary>
public static class KeyMap
{
    public static IReadOnlyList<(KeyCode Key, KeyboardKey Keyboard)> Pairs { get; } = Build();

    private static readonly Dictionary<KeyboardKey, KeyCode> s_fromKeyboard = Pairs.ToDictionary(p => p.Keyboard, p => p.Key);

    /// <summary>The engine key a keyboard key gives, if it gives one.</summary>
    public static bool TryFromKeyboard(KeyboardKey keyboard, out KeyCode key) => s_fromKeyboard.TryGetValue(keyboard, out key);

    /// <summary>Keys whose auto-repeat is delivered as further presses: held down, they keep editing text.</summary>
    public static bool Repeats(KeyCode key) => key is KeyCode.Backspace or KeyCode.Delete;

    /// <summary>The engine key of a name as the script and the engine's enum spell it ("Escape", "LeftArrow", "A").</summary>
    public static bool TryParse(string name, out KeyCode key)
    {
        key = KeyCode.None;
        // a number would name a key by its place in the enum ("1" is Backspace): names only
        return name.Length > 0 && char.IsLetter(name[0])
            && Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var pairs = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };
        for (var i = 0; i < 26; i++)
            pairs.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            pairs.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            pairs.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. pairs];
    }
}
