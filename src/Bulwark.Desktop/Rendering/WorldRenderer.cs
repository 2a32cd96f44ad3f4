using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Draws the battlefield: every active mesh renderer in its material's colour (a material swap is
/// simply the new colour), with the motion of its unit (<see cref="UnitMotion"/>) on top, a soft
/// shadow under every walking unit, and the particle effects.
/// A renderer's unit is the nearest object at or above it with an animator or a navigation agent.
/// </summary>
internal sealed class WorldRenderer
{
    private static readonly Engine.Color DefaultColor = new(0.75f, 0.75f, 0.78f);
    private static readonly Engine.Color ShadowColor = new(0f, 0f, 0f, 0.28f);

    private readonly ShapeBatcher _shapes;
    private readonly ParticleRenderer _particles = new();
    private readonly FieldLook _field = new();
    private readonly UnitFalls _falls = new();
    private readonly CrowdDetail _crowd = new();
    private readonly List<ThrownShot> _shots = new();
    private readonly Dictionary<GameObject, UnitMotion> _motions = new();
    private readonly List<GameObject> _stale = new();
    // PERF: motions of units that are gone serve the next ones, so a battle's stream of new units allocates none.
    private readonly Stack<UnitMotion> _spareMotions = new();
    private long _frame;
    private Vector3 _eye;
    private Vector3 _forward;
    private ViewPose _view;
    private int _width;
    private int _height;

    public WorldRenderer(ShapeBatcher shapes) => _shapes = shapes;

    public int Instances => _shapes.InstanceCount;

    public int Triangles => _shapes.TriangleCount;

    public int DrawCalls => _shapes.DrawCalls;

    public int Particles => _particles.Count;

    /// <summary>Dead units falling, and the coins their kills pop (whose numbers the interface draws).</summary>
    public UnitFalls Falls => _falls;

    public Raylib_cs.Color Sky { get; set; } = FieldLook.Haze;

    /// <summary>The tap's marker on the field (its number is drawn with the interface).</summary>
    public TapFeedback? Tap { get; set; }

    /// <summary>
    /// Works out the frame's shapes from the scene on the CPU, drawing nothing (a new mesh may be made), so that it
    /// may run while the previous frame is still being rasterised and not yet shown. <see cref="Submit"/> draws them.
    /// </summary>
    public void Prepare(SceneSnapshot scene, GameHost host, in ViewPose view)
    {
        _frame++;
        var dt = host.Time.FrameDeltaTime;
        var eye = view.Position;
        var forward = view.Forward;
        _eye = eye;
        _forward = forward;
        _view = view;
        _width = host.Screen.Width;
        _height = host.Screen.Height;
        var sight = new PieceView(view, host.Screen.Width, host.Screen.Height);
        _field.Update(host, dt);
        // Before any shape: the merged ones are lit as they are queued.
        _shapes.SetLight(LightFor(view));
        _shapes.SetView(eye, forward, view.Up, sight.UnitsPerPixel);
        _shapes.Begin();
        Array.Clear(_recentOwners);
        GameObject? lastObject = null;
        UnitMotion? objectMotion = null;
        foreach (var r in scene.Renderers)
        {
            if (_field.Draw(r, _shapes, view, _width, _height)) continue;
            // A unit's pieces come one after another, on its object and on a few objects below it: its motion is
            // found once for the object, and once for each object its pieces hang from.
            var go = r.GameObject;
            UnitMotion? motion;
            if (ReferenceEquals(go, lastObject)) motion = objectMotion;
            else
            {
                if (MovesItself(go))
                {
                    motion = MotionOf(go, dt);
                    Remember(go.Transform, motion);
                }
                else if (r.Transform.Parent is not { } parent) motion = null;
                else if (!Recall(parent, out motion))
                {
                    motion = MotionOf(parent.GameObject, dt);
                    Remember(parent, motion);
                }
                lastObject = go;
                objectMotion = motion;
            }
            if (motion is not null)
            {
                if (r.Part == "body") motion.SeeBody(r.Material);
                if (motion.Tier != CrowdTier.Full && CrowdDetail.LeftOut(r.Part, motion, motion.Tier))
                {
                    // A brief unit's weapon still swings from the shoulder of the arm left out.
                    if (motion.Tier == CrowdTier.Brief) UnitPose.NoteShoulder(r, motion);
                    continue;
                }
            }
            // PERF: read only for what is drawn: a crowd's left-out pieces need no world pose.
            var world = r.Transform.WorldMatrix;
            if (motion is not null)
            {
                if (UnitPose.TryPose(r, motion, out var pose)) world = pose * world;
                if (!motion.IsStill) world *= motion.World;
            }
            if (!sight.Sees(r, world, out var centre, out var scale, out var detail)) continue;
            if (motion?.Tier == CrowdTier.Far && r.Shape is Shape.Capsule or Shape.Sphere)
            {
                CrowdDetail.AddBlob(_shapes, r, centre, scale, r.Material?.Color ?? DefaultColor);
                continue;
            }
            _shapes.Add(r.Shape, r.Size, r.Offset, world, r.Material?.Color ?? DefaultColor, detail);
        }
        foreach (var (go, m) in _motions)
            if (m.LastFrame == _frame - 1 && go.IsAlive() && !go.ActiveInHierarchy) _falls.Hidden(go, m.Tier);
        _falls.Draw(_shapes, dt, sight);
        _crowd.EndFrame();
        foreach (var agent in scene.Agents)
        {
            var t = agent.Transform;
            var d = MathF.Max(0.3f, agent.Radius * 2.4f) * MathF.Abs(t.LossyScale.X);
            var p = t.Position;
            // PERF: a shadow a few pixels wide adds nothing but its draw cost.
            if (d / (sight.UnitsPerPixel * sight.Depth(p)) < ShadowMinPixels) continue;
            if (!sight.Frustum.Sees(p, d * 0.5f)) continue;
            _shapes.AddDisc(d, Matrix4x4.CreateTranslation(p + new Vector3(0f, 0.03f, 0f)), ShadowColor);
        }
        _particles.Update(host.Particles.Effects, host.Particles, dt);
        _particles.Draw(_shapes);
        _field.DrawEffects(_shapes);
        ParticleRenderer.DrawShots(_shapes, host.Particles);
        Tap?.DrawWorld(_shapes, dt);
        host.Particles.CollectThrownShots(_shots);
        ThrownShots.Draw(_shots, _shapes);
        if ((_frame & 127) == 0) DropStale();
    }

    /// <summary>Draws what <see cref="Prepare"/> worked out: the sky, then every shape.</summary>
    public void Submit()
    {
        FieldLook.DrawSky(_view, _width, _height);
        Rlgl.SetClipPlanes(_view.Near, _view.Far);
        Raylib.BeginMode3D(_view.ToCamera3D());
        _shapes.Flush();
        Raylib.EndMode3D();
    }

    public void Clear()
    {
        _motions.Clear();
        _particles.Clear();
        _falls.Clear();
    }

    public const float ShadowMinPixels = 18f;

    /// <summary>
    /// Light from high up, behind the viewer and to the left, whatever way the battlefield camera looks:
    /// the faces the player sees are the lit ones, and their sides still differ.
    /// </summary>
    internal static Vector3 LightFor(in ViewPose view)
    {
        var flat = new Vector3(view.Forward.X, 0f, view.Forward.Z);
        flat = flat.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(flat);
        var right = Vector3.Cross(flat, Vector3.UnitY);   // the screen's right, looking along flat
        return Vector3.Normalize(Vector3.UnitY * 1.1f - flat * 0.55f - right * 0.4f);
    }

    // The objects whose motion was last found this frame, and that motion: what the next pieces' parents will be.
    private readonly (Engine.Transform? Owner, UnitMotion? Motion)[] _recentOwners = new (Engine.Transform?, UnitMotion?)[4];
    private int _nextOwner;

    private void Remember(Engine.Transform owner, UnitMotion? motion)
    {
        _recentOwners[_nextOwner] = (owner, motion);
        _nextOwner = (_nextOwner + 1) & 3;
    }

    private bool Recall(Engine.Transform parent, out UnitMotion? motion)
    {
        foreach (var (owner, m) in _recentOwners)
            if (ReferenceEquals(owner, parent))
            {
                motion = m;
                return true;
            }
        motion = null;
        return false;
    }

    private static bool MovesItself(GameObject go)
    {
        foreach (var c in go.ComponentSpan)
            if (c is Animator or NavMeshAgent && !c.IsDestroyed) return true;
        return false;
    }

    private UnitMotion? MotionOf(GameObject go, float dt)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var owner = t.GameObject;
            Animator? animator = null;
            NavMeshAgent? agent = null;
            var components = owner.ComponentSpan;
            for (var i = 0; i < components.Length; i++)
            {
                if (components[i] is Animator a && !a.IsDestroyed) animator = a;
                else if (components[i] is NavMeshAgent n && !n.IsDestroyed) agent = n;
            }
            if (animator is null && agent is null) continue;
            if (!_motions.TryGetValue(owner, out var motion))
            {
                motion = _spareMotions.Count > 0 ? _spareMotions.Pop() : new UnitMotion();
                motion.Bind(animator, agent, owner.Generation);
                _motions[owner] = motion;
            }
            // The object was handed out again for another unit: its motion starts afresh.
            else if (motion.Generation != owner.Generation) motion.Bind(animator, agent, owner.Generation);
            if (motion.LastFrame != _frame)
            {
                motion.LastFrame = _frame;
                motion.Advance(dt, owner.Transform);
                motion.Tier = _crowd.See(Vector3.Dot(owner.Transform.Position - _eye, _forward));
            }
            return motion;
        }
        return null;
    }

    private void DropStale()
    {
        foreach (var (go, m) in _motions)
            if (m.LastFrame < _frame - 2 || !go.IsAlive()) _stale.Add(go);
        foreach (var go in _stale)
            if (_motions.Remove(go, out var m)) _spareMotions.Push(m);
        _stale.Clear();
    }
}
