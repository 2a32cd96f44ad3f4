using System.Numerics;
using Bulwark.Engine;
using Cues = Bulwark.Game.Shared.AnimatorCues;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Reads an animator's cues the way the scenes use them: a trigger set since the front end last looked
/// (its set count moved on), or a state entered whose name holds the cue's word. Nothing is consumed, so
/// the game's own transitions see every trigger.
/// </summary>
internal static class CueReader
{
    public static readonly int[] AttackTriggers = Cues.StrikeTriggers.Select(Animator.StringToHash).ToArray();
    public static readonly int Show = Animator.StringToHash(Cues.Show);
    public static readonly int Hide = Animator.StringToHash(Cues.Hide);
    public static readonly int FirstRun = Animator.StringToHash(Cues.Run(0));

    /// <summary>
    /// The count to start from when an animator is first seen: sets from before are old news, except one
    /// made during the step just run.
    /// </summary>
    public static int FirstSeen(Animator a, int id)
    {
        var info = a.GetParameterInfo(id);
        var thisStep = info.LastSetFrame >= a.Host.Time.FrameCount - 1;
        return info.Type == AnimatorParameterType.Trigger && thisStep ? info.SetCount - 1 : info.SetCount;
    }

    public static bool Fired(Animator a, int id, ref int seen)
    {
        var info = a.GetParameterInfo(id);
        if (info.SetCount == seen) return false;
        seen = info.SetCount;
        return info.Type == AnimatorParameterType.Trigger;
    }

    /// <summary>The first run bool is set, or the animator plays a running state (every run bool leads into one).</summary>
    public static bool IsRunning(Animator a) => a.GetBool(FirstRun) || a.CurrentState.Contains(Cues.RunPrefix, StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// The motion a unit shows on top of its transform: a forward swing after an attack cue and a bob
/// while it runs (run bool set, or its navigation agent moving). Drawn only; the scene is untouched.
/// The swing pivots on the unit's own origin (its feet), so every part under it leans together.
/// </summary>
internal sealed class UnitMotion
{
    public const float SwingSeconds = 0.35f;
    public const float SwingDegrees = 28f;
    public const float BobHeight = 0.12f;
    public const float BobHertz = 2.4f;
    /// <summary>A blow rocks the unit back by this much (radians) and it recovers.</summary>
    public const float HitLean = 0.22f;

    private Animator? _animator;
    private NavMeshAgent? _agent;
    private readonly int[] _attackSeen = new int[CueReader.AttackTriggers.Length];
    private int _stateEntries;
    private float _swingTime = -1f;
    private float _bobPhase;
    private float _bobWeight;
    private float _hitTime = -1f;
    private Material? _bodyMaterial;

    public long LastFrame = -1;

    /// <summary>Where in its stride the unit is (radians, one stride a full turn) and how much it walks (0 to 1).</summary>
    public float WalkPhase => _bobPhase;

    public float WalkWeight => _bobWeight;

    /// <summary>How far through its strike the unit is (0 to 1), or -1 when it is not striking.</summary>
    public float Strike => _swingTime < 0f ? -1f : _swingTime / SwingSeconds;

    /// <summary>How hard the unit flinches from a blow just taken (1 at the blow, 0 after <see cref="HitSeconds"/>).</summary>
    public float Hit => _hitTime < 0f ? 0f : 1f - _hitTime / HitSeconds;

    /// <summary>The right shoulder in the unit model's space: the weapon swings about it with the arm.</summary>
    public Vector3 RightShoulder;

    public const float HitSeconds = 0.25f;

    /// <summary>How many of its pieces are drawn this frame (see <see cref="CrowdDetail"/>).</summary>
    public CrowdTier Tier = CrowdTier.Full;

    /// <summary>Weapon pieces drawn so far this frame.</summary>
    public int WeaponPieces;

    /// <summary>Current forward lean in radians.</summary>
    public float Angle { get; private set; }

    /// <summary>Current lift in world units.</summary>
    public float Lift { get; private set; }

    /// <summary>The motion as a world-space matrix applied after the object's own (identity when still).</summary>
    public Matrix4x4 World = Matrix4x4.Identity;

    public bool IsStill => Angle == 0f && Lift == 0f;

    /// <summary>The reuse count of the object it was bound for: a different count is another unit.</summary>
    public int Generation { get; private set; }

    /// <summary>Starts the motion afresh for one unit (motions are reused from units that are gone).</summary>
    public void Bind(Animator? animator, NavMeshAgent? agent, int generation = 0)
    {
        Generation = generation;
        _animator = animator;
        _agent = agent;
        _swingTime = -1f;
        _bobPhase = 0f;
        _bobWeight = 0f;
        Angle = 0f;
        Lift = 0f;
        World = Matrix4x4.Identity;
        LastFrame = -1;
        _hitTime = -1f;
        _bodyMaterial = null;
        RightShoulder = Vector3.Zero;
        _stateEntries = animator?.StateEntries ?? 0;
        if (animator is null) return;
        for (var i = 0; i < _attackSeen.Length; i++) _attackSeen[i] = CueReader.FirstSeen(animator, CueReader.AttackTriggers[i]);
    }

    /// <summary>
    /// Sees the body's material this frame: a swap to the hit flash is a blow taken. Other swaps (a warrior's
    /// level colour) are not.
    /// </summary>
    public void SeeBody(Material? material)
    {
        if (ReferenceEquals(material, _bodyMaterial)) return;
        if (_bodyMaterial is not null && material is not null && material.Name.Contains("flash", StringComparison.OrdinalIgnoreCase)) _hitTime = 0f;
        _bodyMaterial = material;
    }

    /// <summary>Advances by <paramref name="dt"/> scaled seconds (a pause freezes the motion).</summary>
    public void Advance(float dt, Transform owner)
    {
        WeaponPieces = 0;
        var running = false;
        if (_animator.IsAlive() && _animator.Enabled)
        {
            var a = _animator;
            var cue = false;
            for (var i = 0; i < CueReader.AttackTriggers.Length; i++)
                cue |= CueReader.Fired(a, CueReader.AttackTriggers[i], ref _attackSeen[i]);
            if (a.StateEntries != _stateEntries)
            {
                _stateEntries = a.StateEntries;
                cue |= a.CurrentState.Contains("attack", StringComparison.OrdinalIgnoreCase);
            }
            if (cue) _swingTime = 0f;
            running = CueReader.IsRunning(a);
        }
        if (_agent.IsAlive() && _agent.Enabled && _agent.Velocity.LengthSquared() > 0.0025f) running = true;

        var angle = 0f;
        if (_swingTime >= 0f)
        {
            _swingTime += dt;
            if (_swingTime >= SwingSeconds) _swingTime = -1f;
            else angle = MathF.Sin(MathF.PI * _swingTime / SwingSeconds) * SwingDegrees * (MathF.PI / 180f);
        }

        _bobWeight = MoveTowards(_bobWeight, running ? 1f : 0f, dt * 6f);
        var lift = 0f;
        if (_bobWeight > 0f)
        {
            _bobPhase = (_bobPhase + dt * BobHertz * MathF.PI) % (2f * MathF.PI);
            lift = MathF.Abs(MathF.Sin(_bobPhase)) * BobHeight * _bobWeight * MathF.Abs(owner.LossyScale.Y);
            angle += 0.06f * _bobWeight;
        }
        else
        {
            _bobPhase = 0f;
        }

        if (_hitTime >= 0f)
        {
            _hitTime += dt;
            if (_hitTime >= HitSeconds) _hitTime = -1f;
            else angle -= Hit * HitLean;
        }

        Angle = angle;
        Lift = lift;
        if (IsStill)
        {
            World = Matrix4x4.Identity;
            return;
        }
        var p = owner.Position;
        var right = Vector3.Normalize(owner.Right);
        var up = Vector3.Normalize(owner.Up);
        World = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateFromAxisAngle(right, angle) * Matrix4x4.CreateTranslation(p + up * lift);
    }

    private static float MoveTowards(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}

/// <summary>
/// A popup's look from its animator: on "show" it slides up into place while fading in, on "hide" it
/// slides down while fading out and then stays hidden until the next "show". A popup that was inactive
/// comes back shown, as an animator re-enters its default state. Runs on real time, so popups move
/// while the game is paused.
/// </summary>
internal sealed class PopupMotion
{
    public const float ShowSeconds = 0.25f;
    public const float HideSeconds = 0.2f;
    public const float SlidePixels = 60f;

    private enum Phase { Shown, Showing, Hiding, Hidden }

    private Phase _phase = Phase.Shown;
    private float _time;
    private int _showSeen;
    private int _hideSeen;
    private int _stateEntries;
    private bool _bound;

    public long LastFrame = -1;

    public float Alpha { get; private set; } = 1f;

    /// <summary>Downward offset in reference pixels.</summary>
    public float Offset { get; private set; }

    public bool Visible => _phase != Phase.Hidden;

    /// <summary>Sliding out after "hide".</summary>
    public bool Leaving => _phase == Phase.Hiding;

    public void Advance(Animator a, float realDt, long frame)
    {
        var bound = !_bound || LastFrame < frame - 1;
        if (bound)
        {
            // First sight, or back from inactive: the default (shown) state.
            _phase = Phase.Shown;
            _stateEntries = a.StateEntries;
            _showSeen = CueReader.FirstSeen(a, CueReader.Show);
            _hideSeen = CueReader.FirstSeen(a, CueReader.Hide);
            _bound = true;
        }
        LastFrame = frame;
        var show = CueReader.Fired(a, CueReader.Show, ref _showSeen);
        var hide = CueReader.Fired(a, CueReader.Hide, ref _hideSeen);
        if (a.StateEntries != _stateEntries)
        {
            _stateEntries = a.StateEntries;
            var state = a.CurrentState;
            if (state.Equals(Cues.Hide, StringComparison.OrdinalIgnoreCase)) hide = true;
            else if (state.Equals(Cues.Show, StringComparison.OrdinalIgnoreCase)) show = true;
        }
        // Both cues in one frame: the popup ends up shown.
        if (show) hide = false;
        if (hide && _phase is Phase.Shown or Phase.Showing) Start(Phase.Hiding);
        // A popup switched on with "show" slides in from the start.
        if (show && (bound || _phase is Phase.Hidden or Phase.Hiding)) Start(Phase.Showing);

        _time += realDt;
        switch (_phase)
        {
            case Phase.Showing:
                if (_time >= ShowSeconds) _phase = Phase.Shown;
                break;
            case Phase.Hiding:
                if (_time >= HideSeconds) _phase = Phase.Hidden;
                break;
        }
        var k = _phase switch
        {
            Phase.Showing => EaseOut(_time / ShowSeconds),
            Phase.Hiding => 1f - EaseIn(_time / HideSeconds),
            Phase.Hidden => 0f,
            _ => 1f,
        };
        Alpha = k;
        Offset = (1f - k) * SlidePixels;
    }

    private void Start(Phase phase)
    {
        if (_phase == phase) return;
        _phase = phase;
        _time = 0f;
    }

    private static float EaseOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 1f - (1f - t) * (1f - t);
    }

    private static float EaseIn(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t;
    }
}
