/*
 * Pins the two rules the feeder applies to keys: KeyMap, which pairs each engine key with a raylib
 * key, and TypesIntoField, which picks the keys held back from the game while text is being
 * edited.
 */
using Bulwark.Desktop.Input;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Input;

public sealed class InputMapTests
{
    [Fact]
    public void Every_engine_key_is_fed_from_exactly_one_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = InputFeeder.KeyMap.Select(m => m.Key).ToList();

        // Both lists are sorted with duplicates kept, so an engine key that is missing and one
        // that is listed twice both fail.
        Assert.Equal(keys.OrderBy(k => k), mapped.OrderBy(k => k));
        // Fewer distinct window keys than rows would mean that one physical key feeds two engine
        // keys.
        Assert.Equal(mapped.Count, InputFeeder.KeyMap.Select(m => m.Window).Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, Raylib_cs.KeyboardKey.A)]
    [InlineData(Key.N, Raylib_cs.KeyboardKey.N)]
    [InlineData(Key.T, Raylib_cs.KeyboardKey.T)]
    [InlineData(Key.Z, Raylib_cs.KeyboardKey.Z)]
    [InlineData(Key.Alpha0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(Key.Alpha9, Raylib_cs.KeyboardKey.Nine)]
    [InlineData(Key.Escape, Raylib_cs.KeyboardKey.Escape)]
    [InlineData(Key.Up, Raylib_cs.KeyboardKey.Up)]
    public void Keys_map_to_the_key_of_the_same_name(Key key, Raylib_cs.KeyboardKey window)
    {
        // The whole pair is compared, which catches two swapped keys that the counts above would
        // let through.
        Assert.Contains((key, window), InputFeeder.KeyMap);
    }

    [Theory]
    [InlineData(Key.T, true)]          // the money debug key, typed in a name
    [InlineData(Key.N, true)]          // the next-level debug key
    [InlineData(Key.Alpha7, true)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Backspace, false)] // edits the field, as a key
    [InlineData(Key.Enter, false)]     // ends the edit
    [InlineData(Key.Escape, false)]    // the back key still works while typing
    [InlineData(Key.F11, false)]
    [InlineData(Key.Left, false)]
    public void While_typing_only_the_keys_that_type_are_kept_from_the_game(Key key, bool typed)
    {
        Assert.Equal(typed, InputFeeder.TypesIntoField(key));
    }
}
