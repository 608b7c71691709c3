/*
 * Translates between raylib's keyboard keys and the game's own through one hand-written table and
 * its inverse, both built once by the static initialisers. RaylibInput sends queued key presses
 * through ToGame, and asks ToKeyboard which physical keys to test when a game key may be held. A
 * pair added in Build reaches both directions.
 */
using Cagebreak.Platform.Input;
using Raylib_cs;

namespace Cagebreak.Desktop.Input;

/// <summary>The keyboard keys behind each of the game's keys (the keypad's Enter counts as Enter).</summary>
static class KeyMap
{
    static readonly Dictionary<KeyboardKey, Key> toGame = Build();
    /// <summary>
    /// Must stay below toGame: static fields initialise in textual order and this one reads it.
    /// Enter groups to two keyboard keys, so holding either counts as held.
    /// </summary>
    static readonly Dictionary<Key, KeyboardKey[]> toKeyboard = toGame
        .GroupBy(p => p.Value, p => p.Key)
        .ToDictionary(g => g.Key, g => g.ToArray());

    /// <summary>Every game key the keyboard can produce.</summary>
    public static IReadOnlyCollection<Key> GameKeys => toKeyboard.Keys;

    /// <summary>
    /// Keys outside the table give Key.None, which RaylibInput.Poll drops.
    /// </summary>
    public static Key ToGame(KeyboardKey key) => toGame.GetValueOrDefault(key, Key.None);

    public static IReadOnlyList<KeyboardKey> ToKeyboard(Key key) => toKeyboard.TryGetValue(key, out var keys) ? keys : [];

    static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        // The offsets rely on both enums numbering their letters consecutively: i = 25 pairs Z
        // with Z.
        for (var i = 0; i < 26; i++)
            map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++)
        {
            map[KeyboardKey.Zero + i] = Key.Alpha0 + i;
        }
        for (var i = 0; i < 12; i++)
            map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        map[KeyboardKey.LeftControl] = Key.LeftControl;
        map[KeyboardKey.RightControl] = Key.RightControl;
        map[KeyboardKey.LeftAlt] = Key.LeftAlt;
        map[KeyboardKey.RightAlt] = Key.RightAlt;
        map[KeyboardKey.Up] = Key.Up;
        map[KeyboardKey.Down] = Key.Down;
        map[KeyboardKey.Left] = Key.Left;
        map[KeyboardKey.Right] = Key.Right;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.End] = Key.End;
        return map;
    }
}
