/*
 * Pairs engine keys with Raylib keys once, as a list the input feed polls every frame and a
 * reverse lookup it uses for Raylib's queue of presses.
 */
using Raylib_cs;
using Valto;

namespace Tavrin.Desktop;

/// <summary>Which Raylib key each engine key is.</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> All = Build();

    /// <summary>
    /// Must stay below All: static fields initialise in textual order. A Raylib key listed twice
    /// would make ToDictionary throw.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> ByRaylib = All.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>The engine key of a Raylib key, or null for one the engine does not know.</summary>
    public static Key? Find(KeyboardKey raylib) => ByRaylib.TryGetValue(raylib, out var key) ? key : null;

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        };
        // These loops need both enums to number each run consecutively, in the same order; here i
        // = 2 pairs Key.A + 2 with KeyboardKey.C.
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
