using RlKey = Raylib_cs.KeyboardKey;

namespace Pathlink.Engine.Raylib;

/// <summary>Which raylib keys stand for which engine <see cref="Key"/>. Several raylib keys may
/// share one engine key (the keypad digits, Enter and the plus and minus keys).</summary>
public static class KeyMap
{
    /// <summary>Every raylib key the engine reads, with the engine key it means.</summary>
    public static IReadOnlyList<(RlKey raylib, Key key)> Pairs { get; } = Build();

    private static readonly Dictionary<RlKey, Key> ByRaylib = Pairs.ToDictionary(p => p.raylib, p => p.key);

    /// <summary>The engine key for a raylib key code, <see cref="Key.None"/> for keys the game does not read.</summary>
    public static Key ToKey(RlKey key) => ByRaylib.GetValueOrDefault(key, Key.None);

    private static List<(RlKey, Key)> Build()
    {
        var list = new List<(RlKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((RlKey.Zero + i, Key.Digit0 + i));
            list.Add((RlKey.Kp0 + i, Key.Digit0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((RlKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (RlKey.Space, Key.Space), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter),
            (RlKey.Escape, Key.Escape), (RlKey.Tab, Key.Tab), (RlKey.Backspace, Key.Backspace),
            (RlKey.Delete, Key.Delete),
            (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
            (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown), (RlKey.Home, Key.Home), (RlKey.End, Key.End),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
            (RlKey.LeftControl, Key.LeftControl), (RlKey.RightControl, Key.RightControl),
            (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
            // "+" shares its key with "=" on most layouts.
            (RlKey.Equal, Key.Plus), (RlKey.KpAdd, Key.Plus),
            (RlKey.Minus, Key.Minus), (RlKey.KpSubtract, Key.Minus),
        ]);
        return list;
    }
}
