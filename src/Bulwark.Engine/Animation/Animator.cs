using System.Runtime.CompilerServices;
namespace Bulwark.Engine;

public enum AnimatorParameterType { None, Float, Int, Bool, Trigger }

/// <summary>Which clock moves an animator: scaled frame time, or real time (popups that run while paused).</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What the front end (or a test) can read about one parameter, without allocating.</summary>
/// <param name="Type">The kind of the last write; <see cref="AnimatorParameterType.None"/> when never written.</param>
/// <param name="SetCount">How many times it was set (a trigger set twice counts twice; resets do not count).</param>
/// <param name="LastSetFrame">The host frame (<see cref="GameTime.FrameCount"/> during that frame) of the last set; -1 when never.</param>
/// <param name="LastSetGameTime">Scaled seconds since start (<see cref="GameTime.GameSeconds"/>) at the last set.</param>
/// <param name="LastSetRealtime">Real seconds since start at the last set.</param>
public readonly record struct AnimatorParameterInfo(AnimatorParameterType Type, int SetCount, long LastSetFrame, double LastSetGameTime, double LastSetRealtime)
{
    public bool Exists => Type != AnimatorParameterType.None;
}

/// <summary>
/// Parameters (triggers, bools, floats, integers) by name or by hashed identifier, and a small state
/// machine whose state behaviours hear entry, update and exit. The front end reads <see cref="CurrentState"/>
/// and <see cref="NormalizedTime"/> to animate (swing on "attack", bob while running, slide on "show"/"hide");
/// without a controller it reads the parameters instead, and <see cref="GetParameterInfo(int)"/> tells it when
/// a trigger was last set.
/// <para>
/// The animator advances once per frame after the updates and timed routines (the animation system of
/// <see cref="GameHost"/>), by scaled frame time or, with <see cref="UpdateMode"/> unscaled, real time.
/// A disabled animator (or one on an inactive object) does not advance; its parameters can still be set
/// and are seen when it advances again. Per frame: the first advance enters the default state; later ones
/// move the state's time on, fire at most one transition (any-state ones first, then the state's own, in
/// order) and otherwise call the state's behaviours' update. Firing a transition consumes the triggers its
/// conditions test; triggers no transition uses stay set until reset.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    // One table for every kind: a slot keeps the value in all three forms, so reading a parameter with a
    // different kind than it was written with gives the obvious answer (a trigger reads as a set bool).
    private ParameterTable _parameters;

    /// <summary>States and transitions; shared by every copy of a template and never changed by the engine.</summary>
    public AnimatorController? Controller;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    // PERF: the state machine's own state lives inside the animator, so no unit allocates one on its first frame.
    private Runtime _rt;
    private bool _bound;
    // Counts bindings, so an exit call that rebinds the machine is noticed.
    private int _binding;
    internal int animId = -1;

    /// <summary>The one stable hash of a parameter or state name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    // ----- parameters -----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => Write(id, AnimatorParameterType.Trigger, 1f, true);

    /// <summary>Clears a trigger that no transition has consumed yet; other kinds of parameter are left alone.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id)
    {
        ref var slot = ref _parameters.Find(id);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref slot) || slot.Type != AnimatorParameterType.Trigger) return;
        slot.Float = 0f;
        slot.Int = 0;
        slot.Bool = false;
    }

    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));
    public bool IsTriggerSet(int id) => _parameters.TryGet(id, out var s) && s.Type == AnimatorParameterType.Trigger && s.Bool;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => Write(id, AnimatorParameterType.Bool, value ? 1f : 0f, value);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _parameters.TryGet(id, out var s) && s.Bool;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => Write(id, AnimatorParameterType.Float, value, value != 0f);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _parameters.TryGet(id, out var s) ? s.Float : 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => Write(id, AnimatorParameterType.Int, value, value != 0, value);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _parameters.TryGet(id, out var s) ? s.Int : 0;

    public AnimatorParameterInfo GetParameterInfo(string name) => GetParameterInfo(StringToHash(name));

    public AnimatorParameterInfo GetParameterInfo(int id) =>
        _parameters.TryGet(id, out var s)
            ? new AnimatorParameterInfo(s.Type, s.SetCount, s.LastSetFrame, s.LastSetGameTime, s.LastSetRealtime)
            : new AnimatorParameterInfo(AnimatorParameterType.None, 0, -1, 0, 0);

    /// <summary>
    /// True when the parameter was set during frame <paramref name="frame"/> or later. A front end that draws
    /// after <see cref="GameHost.Step"/> asks with <c>Time.FrameCount - 1</c> for "set during the last step".
    /// </summary>
    public bool WasSetSince(int id, long frame) => _parameters.TryGet(id, out var s) && s.SetCount > 0 && s.LastSetFrame >= frame;

    public bool WasSetSince(string name, long frame) => WasSetSince(StringToHash(name), frame);

    private void Write(int id, AnimatorParameterType type, float f, bool b, int? i = null)
    {
        ref var slot = ref _parameters.GetOrAdd(id);
        slot.Type = type;
        slot.Float = f;
        slot.Int = i ?? (float.IsNaN(f) ? 0 : (int)f);
        slot.Bool = b;
        slot.SetCount++;
        if (gameObject is { } go)
        {
            var time = go.Host.Time;
            slot.LastSetFrame = time.FrameCount;
            slot.LastSetGameTime = time.GameSeconds;
            slot.LastSetRealtime = time.Clock.RealtimeSeconds;
        }
    }

    // ----- state -----

    /// <summary>Name of the state being played ("" without a controller, or before the first advance).</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Hash of <see cref="CurrentState"/> (see <see cref="StringToHash"/>); 0 when there is none.</summary>
    public int CurrentStateHash { get; private set; }

    /// <summary>Time in the current state over its length: 1 is one play. It keeps growing (loops count whole plays).</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>Bumped every time a state is entered (re-entering the same state too), so the front end can restart a one-shot motion.</summary>
    public int StateEntries { get; private set; }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (!_bound || _rt.State < 0) return new AnimatorStateInfo("", 0f, 0f);
        return InfoOf(_rt.Controller.States[_rt.State]);
    }

    /// <summary>This animator's own instance of a behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (!EnsureRuntime()) return null;
        foreach (var list in _rt.Behaviours)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    private AnimatorStateInfo InfoOf(AnimatorState s) => new(s.Name, NormalizedTime, s.Length, s.Loop);

    /// <summary>Binds the state machine to the controller when needed; false without a controller.</summary>
    private bool EnsureRuntime()
    {
        var c = Controller;
        if (c is null)
        {
            if (_bound) Unbind();
            return false;
        }
        // A controller whose state list was changed after binding is bound afresh rather than read out of step.
        if (_bound && ReferenceEquals(_rt.Controller, c) && _rt.StateCount == c.States.Count) return true;
        Unbind();
        _rt = Runtime.Bind(this, c);
        _bound = true;
        _binding++;
        return true;
    }

    private void Unbind()
    {
        if (_bound) _binding++;
        _bound = false;
        _rt = default;
        CurrentState = "";
        CurrentStateHash = 0;
        NormalizedTime = 0f;
    }

    /// <summary>One frame of the state machine; called by the animation system.</summary>
    internal void Advance(float dt)
    {
        if (!EnsureRuntime() || !_rt.Valid) return;
        ref var rt = ref _rt;
        var states = rt.Controller.States;
        if (rt.State < 0)
        {
            Enter(rt.Controller.DefaultIndex);
            return;
        }
        var state = states[rt.State];
        var prev = rt.Seconds / state.Length;
        rt.Seconds += dt;
        var cur = rt.Seconds / state.Length;
        NormalizedTime = (float)cur;
        var fresh = rt.Fresh;
        rt.Fresh = false;
        if (TryTransition(state, prev, cur, fresh)) return;
        var list = rt.Behaviours[rt.State];
        if (list.Length == 0) return;
        var info = InfoOf(state);
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].OnStateUpdate(this, info, 0); }
            catch (Exception ex) { Log.Error($"{this}: state behaviour {list[i].GetType().Name} failed in update of '{state.Name}': {ex}"); }
        }
    }

    private bool TryTransition(AnimatorState state, double prev, double cur, bool fresh)
    {
        var c = _rt.Controller;
        foreach (var t in c.AnyStateTransitions)
        {
            if (!Holds(t, state, prev, cur, fresh)) continue;
            var to = c.IndexOf(t.To);
            if (to == _rt.State && !t.CanTransitionToSelf) continue;
            Fire(t, to);
            return true;
        }
        foreach (var t in state.Transitions)
        {
            if (!Holds(t, state, prev, cur, fresh)) continue;
            Fire(t, c.IndexOf(t.To));
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state, double prev, double cur, bool fresh)
    {
        if (t.ExitTime is { } e)
        {
            if (cur < e) return false;
            // A looping state offers its exit point once per loop: the frame whose time passes e + n.
            if (state.Loop && !fresh && Math.Floor(cur - e) <= Math.Floor(prev - e)) return false;
        }
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool Holds(AnimatorCondition cond)
    {
        _parameters.TryGet(cond.ParameterId, out var s);
        return cond.Mode switch
        {
            ConditionMode.Trigger => s.Bool,
            ConditionMode.If => s.Bool,
            ConditionMode.IfNot => !s.Bool,
            ConditionMode.Greater => s.Float > cond.Threshold,
            ConditionMode.Less => s.Float < cond.Threshold,
            ConditionMode.Equal => s.Float == cond.Threshold,
            ConditionMode.NotEqual => s.Float != cond.Threshold,
            _ => false,
        };
    }

    private void Fire(AnimatorTransition t, int to)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            if (cond.Mode == ConditionMode.Trigger ||
                (cond.Mode == ConditionMode.If && _parameters.TryGet(cond.ParameterId, out var s) && s.Type == AnimatorParameterType.Trigger))
                ResetTrigger(cond.ParameterId);
        }
        Enter(to);
    }

    private void Enter(int index)
    {
        var states = _rt.Controller.States;
        if (_rt.State >= 0)
        {
            var binding = _binding;
            var old = states[_rt.State];
            var oldList = _rt.Behaviours[_rt.State];
            var oldInfo = InfoOf(old);
            for (var i = 0; i < oldList.Length; i++)
            {
                try { oldList[i].OnStateExit(this, oldInfo, 0); }
                catch (Exception ex) { Log.Error($"{this}: state behaviour {oldList[i].GetType().Name} failed in exit of '{old.Name}': {ex}"); }
            }
            if (!_bound || _binding != binding) return; // an exit call swapped the controller
        }
        var state = states[index];
        _rt.State = index;
        _rt.Seconds = 0;
        _rt.Fresh = true;
        CurrentState = state.Name;
        CurrentStateHash = state.NameHash;
        NormalizedTime = 0f;
        StateEntries++;
        var list = _rt.Behaviours[index];
        var info = InfoOf(state);
        for (var i = 0; i < list.Length; i++)
        {
            try { list[i].OnStateEnter(this, info, 0); }
            catch (Exception ex) { Log.Error($"{this}: state behaviour {list[i].GetType().Name} failed in entry of '{state.Name}': {ex}"); }
        }
    }

    private protected override void OnCloned(Component copy)
    {
        // The copy gets its own parameter values (none allocated while the template has none); the state machine starts afresh.
        var a = (Animator)copy;
        a._parameters = _parameters.Copy();
        a.animId = -1;
        a._rt = default;
        a._bound = false;
        a._binding = 0;
        a.CurrentState = "";
        a.CurrentStateHash = 0;
        a.NormalizedTime = 0f;
        a.StateEntries = 0;
    }

    protected internal override void OnEnable() => Host.Animation.Register(this);

    protected internal override void OnDisable() => Host.Animation.Unregister(this);

    /// <summary>
    /// The few parameters of one animator, by identifier. PERF: a short linear table instead of a dictionary,
    /// its first slots held inside the animator: a unit has a handful of parameters, and each copied unit
    /// setting its first ones must make no garbage. Parameters past those spill into arrays.
    /// </summary>
    private struct ParameterTable
    {
        private const int Inline = 4;
        private InlineIds _inlineIds;
        private InlineSlots _inlineSlots;
        private int[]? _ids;
        private ParameterSlot[]? _slots;
        private int _count;

        [System.Diagnostics.CodeAnalysis.UnscopedRef]
        public ref ParameterSlot Find(int id)
        {
            var n = Math.Min(_count, Inline);
            for (var i = 0; i < n; i++)
                if (_inlineIds[i] == id) return ref _inlineSlots[i];
            var ids = _ids;
            for (var i = Inline; i < _count; i++)
                if (ids![i - Inline] == id) return ref _slots![i - Inline];
            return ref System.Runtime.CompilerServices.Unsafe.NullRef<ParameterSlot>();
        }

        public readonly bool TryGet(int id, out ParameterSlot slot)
        {
            var n = Math.Min(_count, Inline);
            for (var i = 0; i < n; i++)
                if (_inlineIds[i] == id)
                {
                    slot = _inlineSlots[i];
                    return true;
                }
            for (var i = Inline; i < _count; i++)
                if (_ids![i - Inline] == id)
                {
                    slot = _slots![i - Inline];
                    return true;
                }
            slot = default;
            return false;
        }

        [System.Diagnostics.CodeAnalysis.UnscopedRef]
        public ref ParameterSlot GetOrAdd(int id)
        {
            ref var found = ref Find(id);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref found)) return ref found;
            var index = _count++;
            if (index < Inline)
            {
                _inlineIds[index] = id;
                _inlineSlots[index] = default;
                return ref _inlineSlots[index];
            }
            var spill = index - Inline;
            if (_ids is null || spill == _ids.Length)
            {
                var size = _ids is null ? 4 : _ids.Length * 2;
                Array.Resize(ref _ids, size);
                Array.Resize(ref _slots, size);
            }
            _ids[spill] = id;
            _slots![spill] = default;
            return ref _slots[spill];
        }

        /// <summary>An independent table with the same values (the inline part is copied with the struct).</summary>
        public readonly ParameterTable Copy()
        {
            var copy = this;
            if (_ids is not null)
            {
                copy._ids = (int[])_ids.Clone();
                copy._slots = (ParameterSlot[])_slots!.Clone();
            }
            return copy;
        }
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct InlineIds
    {
        private int _first;
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct InlineSlots
    {
        private ParameterSlot _first;
    }

    private struct ParameterSlot
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
        public int SetCount;
        public long LastSetFrame;
        public double LastSetGameTime;
        public double LastSetRealtime;
    }

    /// <summary>Per-animator state of the machine: the controller it was built for and its own behaviours.</summary>
    private struct Runtime
    {
        public AnimatorController Controller;
        public bool Valid;
        public StateMachineBehaviour[][] Behaviours;
        public int StateCount;
        public int State;
        public double Seconds;
        public bool Fresh;

        public static Runtime Bind(Animator owner, AnimatorController c)
        {
            var rt = new Runtime { Controller = c, StateCount = c.States.Count, State = -1, Behaviours = Array.Empty<StateMachineBehaviour[]>() };
            try
            {
                c.Validate();
            }
            catch (InvalidOperationException ex)
            {
                Log.Error($"{owner}: {ex.Message} The animator keeps its parameters but plays no state.");
                return rt;
            }
            if (!c.States.Exists(static st => st.Behaviours.Count > 0))
            {
                // PERF: nothing per animator to own, so every unit on this controller shares the empty lists.
                if (c.sharedNoBehaviours?.Length != c.States.Count)
                {
                    c.sharedNoBehaviours = new StateMachineBehaviour[c.States.Count][];
                    Array.Fill(c.sharedNoBehaviours, Array.Empty<StateMachineBehaviour>());
                }
                rt.Behaviours = c.sharedNoBehaviours;
                rt.Valid = true;
                return rt;
            }
            rt.Behaviours = new StateMachineBehaviour[c.States.Count][];
            for (var i = 0; i < c.States.Count; i++)
            {
                var protos = c.States[i].Behaviours;
                var own = protos.Count == 0 ? Array.Empty<StateMachineBehaviour>() : new StateMachineBehaviour[protos.Count];
                for (var j = 0; j < protos.Count; j++) own[j] = protos[j].Clone();
                rt.Behaviours[i] = own;
            }
            rt.Valid = true;
            return rt;
        }
    }
}

/// <summary>Advances every enabled animator once per frame, after the updates and timed routines.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = Array.Empty<Animator>();

    internal AnimationSystem(GameHost host) => _host = host;

    /// <summary>Animators that advance each frame (enabled, on active objects).</summary>
    public int Count => _animators.Count;

    internal void Register(Animator a)
    {
        if (a.animId >= 0) return;
        a.animId = _animators.Count;
        _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (a.animId < 0) return;
        var last = _animators[^1];
        _animators[a.animId] = last;
        last.animId = a.animId;
        _animators.RemoveAt(_animators.Count - 1);
        a.animId = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void IEngineSystem.AfterUpdate(float dt)
    {
        var n = _animators.Count;
        if (n == 0) return;
        // PERF: a reused snapshot, so behaviours that enable or disable animators cannot make one skip a frame.
        if (_snapshot.Length < n) _snapshot = new Animator[Math.Max(n, _snapshot.Length * 2)];
        _animators.CopyTo(_snapshot);
        var unscaled = _host.Time.UnscaledDeltaTime;
        for (var i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            if (a.animId < 0) continue;
            try { a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : dt); }
            catch (Exception ex) { Log.Error($"{a} failed to advance: {ex}"); }
        }
    }

    void IEngineSystem.Clear()
    {
        // Animators kept across a load stay registered; destroyed ones have unregistered themselves.
        for (var i = _animators.Count - 1; i >= 0; i--)
            if (!_animators[i].IsAlive()) Unregister(_animators[i]);
    }
}
