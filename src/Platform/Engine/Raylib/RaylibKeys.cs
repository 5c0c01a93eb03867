/*
 * Builds, once when the class is first used, a table pairing engine key codes with Raylib keys,
 * which input code can walk to translate between the two.
 */
using Raylib_cs;

namespace Platform.Engine.RaylibHost;

/// <summary>The engine's key codes and the Raylib keys that report them.</summary>
internal static class RaylibKeys
{
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] Map = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        // Keys whose values follow no shared order are paired by hand; the runs below are
        // computed.
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        // Each loop relies on both enums numbering its run consecutively and in the same order: i
        // = 3 pairs Alpha0 + 3 with Zero + 3, the 3 key. Inserting a member inside a run would
        // shift the pairs after it.
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        // Covers F1 (i = 0) to F12 (i = 11).
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return [.. map];
    }
}
