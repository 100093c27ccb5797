/*
 * Pairs raylib key numbers with engine keys in one table, and derives from it a reverse index that
 * turns a key number into a table position without a search. The input pump uses both ways in: its
 * key callback looks up a position through the index, while its polling walks the table and
 * remembers each key's state by position. Both arrays are built once, when the type is
 * initialised, and positions must stay fixed afterwards.
 */
namespace Finora.Engine.Raylib;

/// <summary>raylib (GLFW) key numbers and the engine key each stands for.</summary>
internal static class RaylibKeyMap
{
    public static readonly (int Raylib, KeyCode Key)[] Keys = Build();

    /// <summary>
    /// Must stay below Keys: static initialisers run in textual order, and BuildIndex would
    /// otherwise find Keys null and throw.
    /// </summary>
    private static readonly int[] IndexByRaylib = BuildIndex();

    /// <summary>The position in <see cref="Keys"/> of a raylib key number, or -1 for a key the engine does not know.</summary>
    public static int IndexOf(int raylibKey) => (uint)raylibKey < (uint)IndexByRaylib.Length ? IndexByRaylib[raylibKey] : -1;

    private static int[] BuildIndex()
    {
        // Sized by the largest key number: 348 (Menu) gives 349 slots.
        var index = new int[Keys.Max(k => k.Raylib) + 1];
        // Gaps need -1 because 0 is a real position, that of Space.
        Array.Fill(index, -1);
        for (var i = 0; i < Keys.Length; i++) index[Keys[i].Raylib] = i;
        return index;
    }

    private static (int, KeyCode)[] Build()
    {
        var keys = new List<(int, KeyCode)>
        {
            (32, KeyCode.Space), (39, KeyCode.Quote), (44, KeyCode.Comma), (45, KeyCode.Minus),
            (46, KeyCode.Period), (47, KeyCode.Slash), (59, KeyCode.Semicolon), (61, KeyCode.Equals),
            (91, KeyCode.LeftBracket), (92, KeyCode.Backslash), (93, KeyCode.RightBracket), (96, KeyCode.BackQuote),
            (256, KeyCode.Escape), (257, KeyCode.Return), (258, KeyCode.Tab), (259, KeyCode.Backspace),
            (260, KeyCode.Insert), (261, KeyCode.Delete), (262, KeyCode.RightArrow), (263, KeyCode.LeftArrow),
            (264, KeyCode.DownArrow), (265, KeyCode.UpArrow), (266, KeyCode.PageUp), (267, KeyCode.PageDown),
            (268, KeyCode.Home), (269, KeyCode.End), (280, KeyCode.CapsLock), (281, KeyCode.ScrollLock),
            (282, KeyCode.Numlock), (284, KeyCode.Pause),
            (330, KeyCode.KeypadPeriod), (331, KeyCode.KeypadDivide), (332, KeyCode.KeypadMultiply),
            (333, KeyCode.KeypadMinus), (334, KeyCode.KeypadPlus), (335, KeyCode.KeypadEnter), (336, KeyCode.KeypadEquals),
            (340, KeyCode.LeftShift), (341, KeyCode.LeftControl), (342, KeyCode.LeftAlt), (343, KeyCode.LeftCommand),
            (344, KeyCode.RightShift), (345, KeyCode.RightControl), (346, KeyCode.RightAlt), (347, KeyCode.RightCommand),
            (348, KeyCode.Menu),
        };
        // These loops rely on consecutive KeyCode values within each range; here 48 to 57 become
        // Alpha0 to Alpha9.
        for (var i = 0; i < 10; i++) keys.Add((48 + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 26; i++) keys.Add((65 + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) keys.Add((290 + i, KeyCode.F1 + i));
        for (var i = 0; i < 10; i++) keys.Add((320 + i, KeyCode.Keypad0 + i));
        return keys.ToArray();
    }
}
