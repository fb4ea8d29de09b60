/*
 * Checks the engine-to-Raylib key table by size and uniqueness first, then by four sample pairs.
 */
using CityShift.Engine.Input;
using CityShift.Engine.Raylib;
using Raylib_cs;

namespace CityShift.Window.Tests;

/// <summary>Checks of the input backend that need no window.</summary>
public sealed class RaylibInputTests
{
    [Fact]
    public void EveryEngineKey_IsReadFromItsOwnRaylibKey()
    {
        var map = RaylibInput.KeyMap;
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

        Assert.Equal(keys.Length, map.Count);
        Assert.Equal(map.Count, map.Select(m => m.Raylib).Distinct().Count());
        // Counts alone would still pass with two Raylib keys swapped, so these pairs pin the
        // actual matching.
        Assert.Contains((Key.Alpha0, KeyboardKey.Zero), map);
        Assert.Contains((Key.W, KeyboardKey.W), map);
        Assert.Contains((Key.Escape, KeyboardKey.Escape), map);
        Assert.Contains((Key.F11, KeyboardKey.F11), map);
    }
}
