/*
 * Feeds keys, pointer and text into a host's input by hand and checks what components see frame by
 * frame. InputProbe turns the state it finds in each Update into one line of text, so a test sets
 * input, steps the host and compares the list of lines. Input set between steps is seen by the
 * next one, and the one-frame signals are cleared when that step ends, so the order of setting and
 * stepping decides each expected line.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Input;

/// <summary>Records what a component sees of the input during each frame's update.</summary>
public sealed class InputProbe : Component
{
    public List<string> Frames = new();

    protected internal override void Update()
    {
        var i = Input;
        var touch = i.TouchCount > 0 ? $" touch {i.GetTouch(0).Phase}" : "";
        // Keyboard flags stand left of the bar, mouse button and touch right of it. Each flag ends
        // in a space, so a key pressed this frame with no pointer gives "down held |", and a touch
        // follows a flag after two spaces.
        Frames.Add($"{Flag(i.GetKeyDown(Key.Space), "down")}{Flag(i.GetKey(Key.Space), "held")}{Flag(i.GetKeyUp(Key.Space), "up")}" +
                   $"|{Flag(i.GetMouseButtonDown(0), "down")}{Flag(i.GetMouseButton(0), "held")}{Flag(i.GetMouseButtonUp(0), "up")}{touch}");
    }

    private static string Flag(bool on, string name) => on ? name + " " : "";
}

public class InputStateTests
{
    private static (GameHost Host, InputProbe Probe) Make()
    {
        var host = new GameHost();
        var probe = host.CreateObject("probe").AddComponent<InputProbe>();
        return (host, probe);
    }

    [Fact]
    public void KeyIsDownForOneFrameHeldUntilReleasedAndUpForOneFrame()
    {
        var (host, probe) = Make();
        host.Input.SetKey(Key.Space, true);
        host.RunFrames(3);
        host.Input.SetKey(Key.Space, false);
        host.RunFrames(2);
        // Press and release both fall before the next step, so that frame shows down and up
        // together but not held: "down up |".
        host.Input.TapKey(Key.Space);
        host.Step(1f / 60f);
        Assert.Equal(new[] { "down held |", "held |", "held |", "up |", "|", "down up |" }, probe.Frames);
        Assert.False(host.Input.GetKeyDown(Key.Space)); // cleared at the end of the step
    }

    [Fact]
    public void PrimaryButtonIsTheOneTouchWithItsPhases()
    {
        var (host, probe) = Make();
        host.Input.SetPointer(new Vector2(10, 10), true);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        host.Input.MovePointer(new Vector2(30, 10));
        // The move from 10 to 30 gives 20, readable at once, before any step.
        Assert.Equal(new Vector2(20, 0), host.Input.PointerDelta);
        host.Step(1f / 60f);
        host.Input.SetPointer(new Vector2(30, 10), false);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "|down held  touch Began", "|held  touch Stationary", "|held  touch Moved", "|up  touch Ended", "|",
        }, probe.Frames);
        Assert.Equal(new Vector2(30, 10), host.Input.PointerPosition);
        Assert.False(host.Input.GetMouseButton(1));
        // The touch lasts through its Ended frame and is gone after it, so index 0 is out of range
        // here.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.GetTouch(0));
    }

    [Theory]
    [InlineData("Horizontal", new Key[0], 0f)]
    [InlineData("Horizontal", new[] { Key.D }, 1f)]
    [InlineData("Horizontal", new[] { Key.Left }, -1f)]
    [InlineData("Horizontal", new[] { Key.A, Key.D }, 0f)]
    [InlineData("Horizontal", new[] { Key.A, Key.Left }, -1f)]
    [InlineData("Horizontal", new[] { Key.W }, 0f)]
    [InlineData("Vertical", new[] { Key.W }, 1f)]
    [InlineData("Vertical", new[] { Key.Down }, -1f)]
    [InlineData("Vertical", new[] { Key.Up, Key.S }, 0f)]
    public void AxesComeFromHeldKeys(string axis, Key[] held, float expected)
    {
        var input = new GameHost().Input;
        foreach (var k in held) input.SetKey(k, true);
        Assert.Equal(expected, input.GetAxis(axis));
        Assert.Equal(expected, input.GetAxisRaw(axis));
    }

    [Fact]
    public void UnknownAxisAndKeyAreErrors()
    {
        var input = new GameHost().Input;
        Assert.Contains("Mouse X", Assert.Throws<ArgumentException>(() => input.GetAxis("Mouse X")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.SetKey((Key)999, true));
        // Setting an unknown key throws, but asking for one just answers false.
        Assert.False(input.GetKey((Key)999));
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        var host = new GameHost();
        host.Input.Type("ab");
        host.Input.Type('c');
        Assert.Equal("abc", host.Input.TypedText);
        Assert.Equal("abc", host.Input.TypedChars.ToString());
        host.Step(1f / 60f);
        // Text typed in several calls is joined until a step ends, then dropped.
        Assert.Equal("", host.Input.TypedText);
        Assert.Equal(0, host.Input.TypedChars.Length);
        // Long input has to come back whole, not cut at some buffer size.
        var longText = new string('x', 500);
        host.Input.Type(longText);
        Assert.Equal(longText, host.Input.TypedText);
    }

    [Fact]
    public void ReleaseAllLetsGoOfHeldKeysAndThePointer()
    {
        var (host, probe) = Make();
        host.Input.SetKey(Key.Space, true);
        host.Input.SetPointer(Vector2.Zero, true);
        host.Step(1f / 60f);
        host.Input.ReleaseAll();
        host.Step(1f / 60f);
        // Releasing works like letting go by hand: the next frame still reports up and Ended, and
        // only after it is the touch count 0.
        Assert.Equal("up |up  touch Ended", probe.Frames[^1]);
        Assert.False(host.Input.GetKey(Key.Space));
        Assert.Equal(0, host.Input.TouchCount);
    }
}
