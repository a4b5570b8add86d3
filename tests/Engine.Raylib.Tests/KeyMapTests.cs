/*
 * Checks that the table from keyboard keys to engine keys is complete and one to one, and that
 * script key names parse by engine name, whatever their case.
 */
using Engine.Inputs;
using Engine.Raylib.Inputs;

namespace Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_comes_from_exactly_one_keyboard_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToList();
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();

        // Comparing sorted lists, not sets, also catches an engine key mapped twice.
        Assert.Equal(expected.Order(), mapped.Order());
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Keyboard).Distinct().Count());
    }

    [Theory]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    [InlineData("z", KeyCode.Z)]
    public void Script_key_names_are_the_engine_names(string name, KeyCode key)
    {
        Assert.True(KeyMap.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
    }

    /// <summary>
    /// Enum.TryParse alone would accept "None" and numbers, even undefined ones such as "999", so
    /// these cases pin the stricter rule.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("999")]
    [InlineData("Hyper")]
    public void Unknown_or_numeric_names_are_refused(string name) => Assert.False(KeyMap.TryParse(name, out _));
}
