/*
 * Checks the translation between Raylib's keyboard keys and the game's own keys in both
 * directions. KeyMap.ToGame gives one game key for a keyboard key, while ToKeyboard gives a list,
 * because two keyboard keys may stand for the same game key.
 */
using Cagebreak.Desktop.Input;
using Cagebreak.Platform.Input;
using Raylib_cs;

namespace Cagebreak.Desktop.Tests.Input;

public sealed class KeyMapTests
{
    /// <summary>
    /// CapsLock and Null show that a key without a counterpart gives Key.None and doesn't throw.
    /// Enter and KpEnter share one game key.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.RightShift, Key.RightShift)]
    [InlineData(KeyboardKey.End, Key.End)]
    [InlineData(KeyboardKey.CapsLock, Key.None)]
    [InlineData(KeyboardKey.Null, Key.None)]
    public void Keyboard_keys_map_to_the_game_key_of_the_same_meaning(KeyboardKey keyboard, Key game) =>
        Assert.Equal(game, KeyMap.ToGame(keyboard));

    [Fact]
    public void Every_game_key_but_none_is_reachable_from_the_keyboard_and_maps_back()
    {
        // Going through the enum itself means that a newly added Key fails here until the map has
        // a keyboard key for it.
        foreach (var key in Enum.GetValues<Key>().Where(k => k != Key.None))
        {
            var keyboard = KeyMap.ToKeyboard(key);
            Assert.True(keyboard.Count > 0, $"{key} has no keyboard key");
            Assert.All(keyboard, k => Assert.Equal(key, KeyMap.ToGame(k)));
        }
        Assert.DoesNotContain(Key.None, KeyMap.GameKeys);
    }

    /// <summary>
    /// Both sides are sorted, so the order in which ToKeyboard lists the two keys doesn't matter.
    /// </summary>
    [Fact]
    public void Holding_either_enter_key_holds_the_game_enter_key() =>
        Assert.Equal(new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }.Order(), KeyMap.ToKeyboard(Key.Enter).Order());

    [Fact]
    public void Letters_and_digits_map_one_to_one_without_an_off_by_one()
    {
        // Adding i to an enum value steps through consecutive members, so i = 25 must take
        // keyboard Z to game Z. A map shifted by one would fail at the first element.
        var letters = Enumerable.Range(0, 26).Select(i => KeyMap.ToGame(KeyboardKey.A + i)).ToArray();
        Assert.Equal(Enumerable.Range(0, 26).Select(i => Key.A + i), letters);
        var digits = Enumerable.Range(0, 10).Select(i => KeyMap.ToGame(KeyboardKey.Zero + i)).ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => Key.Alpha0 + i), digits);
    }
}
