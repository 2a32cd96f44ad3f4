/*
 * Checks which object receives the pointer's down, drag and up calls. Scene builds a host with one
 * camera looking down at the ground, and its targets write to one shared call list. Tests turn
 * world points into screen points with ScreenOf, feed them to Input, and run Frame, since the
 * calls are made during the frame and not when the input is set. A press picks the nearest solid
 * collider, which then keeps receiving calls until release, wherever the pointer goes.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class PointerTests
{
    private sealed class PointerLog : Component
    {
        public List<string> Calls = new();

        protected internal override void OnMouseDown() => Calls.Add($"{Name}.down");

        protected internal override void OnMouseDrag() => Calls.Add($"{Name}.drag");

        protected internal override void OnMouseUp() => Calls.Add($"{Name}.up");
    }

    /// <summary>A placer: follows the pointer across the ground while it is dragged, as a mine placer does.</summary>
    private sealed class Follower : Component
    {
        protected internal override void OnMouseDrag()
        {
            var ray = Host.MainCamera!.ScreenPointToRay(Input.PointerPosition, Host.Screen);
            // Solves Origin.Y + t * Direction.Y = 0 for the point on the ground. From height 15
            // looking down at 45 degrees, t is 15 / 0.707, about 21.2. The ray must not be level,
            // or there is no such point.
            var t = -ray.Origin.Y / ray.Direction.Y;
            var p = ray.GetPoint(t);
            Transform.Position = new Vector3(p.X, 0f, p.Z);
        }
    }

    private sealed class Scene
    {
        public readonly GameHost Host = new();
        public readonly List<string> Calls = new();
        public readonly Camera Camera;

        public Scene()
        {
            Camera = Host.CreateObject("camera").AddComponent<Camera>();
            // Equal height and distance make the view line run down at 45 degrees through points
            // (0, k, -k), which the trigger test uses to line up its objects.
            Camera.Transform.Position = new Vector3(0, 15, -15);
            Camera.Transform.LookAt(Vector3.Zero);
        }

        public GameObject Target(string name, Vector3 at, bool trigger = false)
        {
            var go = Host.CreateObject(name);
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().IsTrigger = trigger;
            // The shared list makes the order of calls between different objects visible.
            go.AddComponent<PointerLog>().Calls = Calls;
            return go;
        }

        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world, Host.Screen);
            // The depth in Z is dropped, as pointer input takes only the two screen coordinates.
            return new Vector2(s.X, s.Y);
        }

        public void Frame() => Host.Step(1f / 60f);
    }

    [Fact]
    public void PressDragAndReleaseGoToThePressedObjectWhereverThePointerMoves()
    {
        var s = new Scene();
        var mine = s.Target("mine", Vector3.Zero);
        s.Target("other", new Vector3(5, 0, 0));

        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), true);
        s.Frame();
        // The frame of the press gives only a down; drags begin with the next frame, even if the
        // pointer rests.
        Assert.Equal(new[] { "mine.down" }, s.Calls);
        Assert.Same(mine, s.Host.Physics.PressedObject);

        s.Frame();
        s.Host.Input.MovePointer(s.ScreenOf(new Vector3(5, 0, 0))); // over the other object now
        s.Frame();
        s.Host.Input.MovePointer(new Vector2(3, 3));                 // over nothing at all
        s.Frame();
        s.Host.Input.SetPointer(new Vector2(3, 3), false);
        s.Frame();
        s.Frame();

        // Three held frames give three drags: at rest, over the other object and over nothing. The
        // release frame gives an up without a drag, and the last frame adds nothing.
        Assert.Equal(new[] { "mine.down", "mine.drag", "mine.drag", "mine.drag", "mine.up" }, s.Calls);
        Assert.Null(s.Host.Physics.PressedObject);
    }

    [Fact]
    public void APressOnNothingDragsNothingEvenOverAnObject()
    {
        var s = new Scene();
        s.Target("mine", Vector3.Zero);

        s.Host.Input.SetPointer(new Vector2(3, 3), true);
        s.Frame();
        s.Host.Input.MovePointer(s.ScreenOf(Vector3.Zero));
        s.Frame();
        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), false);
        s.Frame();

        // The object under the pointer is chosen at the press alone, so neither moving onto the
        // target nor releasing over it makes a call.
        Assert.Empty(s.Calls);
    }

    [Fact]
    public void APressGoesThroughATriggerVolumeToTheNearestSolidCollider()
    {
        var s = new Scene();
        s.Target("zone", new Vector3(0, 3, -3), trigger: true); // between camera and target
        s.Target("back", new Vector3(0, -2, 2));                  // behind the target
        s.Target("bomb", Vector3.Zero);
        var screen = s.ScreenOf(Vector3.Zero);

        s.Host.Input.SetPointer(screen, true);
        s.Host.Input.SetPointer(screen, false); // pressed and let go within one frame
        s.Frame();

        // Both changes were set before the frame ran, so input must keep the press and the release
        // apart and not just the last state. No drag comes between them.
        Assert.Equal(new[] { "bomb.down", "bomb.up" }, s.Calls);
    }

    [Fact]
    public void ReleasingAndPressingAgainWithinOneFrameEndsTheOldPressFirst()
    {
        var s = new Scene();
        s.Target("a", Vector3.Zero);
        s.Target("b", new Vector3(5, 0, 0));
        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), true);
        s.Frame();

        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), false);
        s.Host.Input.SetPointer(s.ScreenOf(new Vector3(5, 0, 0)), true);
        s.Frame();
        s.Frame();

        // a.up and b.down fall in the same frame, in that order; b.drag comes from the frame
        // after.
        Assert.Equal(new[] { "a.down", "a.up", "b.down", "b.drag" }, s.Calls);
    }

    [Fact]
    public void AnObjectDestroyedDuringADragHearsNoMore()
    {
        var s = new Scene();
        var chest = s.Target("chest", Vector3.Zero);
        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), true);
        s.Frame();
        s.Frame();

        s.Host.Destroy(chest);
        s.Frame();
        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), false);
        s.Frame();

        // The release after the destruction gives no "chest.up".
        Assert.Equal(new[] { "chest.down", "chest.drag" }, s.Calls);
    }

    [Fact]
    public void ADraggedPlacerFollowsThePointerOverTheGround()
    {
        var s = new Scene();
        var placer = s.Target("placer", Vector3.Zero);
        // Shares the object with the PointerLog, so both components receive each drag: one moves
        // the object, the other counts.
        placer.AddComponent<Follower>();

        s.Host.Input.SetPointer(s.ScreenOf(Vector3.Zero), true);
        s.Frame();
        for (var i = 1; i <= 10; i++)
        {
            s.Host.Input.MovePointer(s.ScreenOf(new Vector3(i * 0.5f, 0, i * 0.3f)));
            s.Frame();
        }
        // Releases at the point of the last move, (5, 0, 3), so the placer should already stand
        // there.
        s.Host.Input.SetPointer(s.ScreenOf(new Vector3(5, 0, 3)), false);
        s.Frame();

        Assert.Equal(5f, placer.Transform.Position.X, 2);
        Assert.Equal(3f, placer.Transform.Position.Z, 2);
        // One drag for each of the ten moves; the press and release frames add none.
        Assert.Equal(10, s.Calls.Count(c => c == "placer.drag"));
        Assert.Equal("placer.up", s.Calls[^1]);
    }
}
