namespace Bulwark.Engine;

/// <summary>
/// Parameters (triggers, bools, floats, integers) by name or by hashed identifier, and a small state
/// machine whose state behaviours hear entry, update and exit. The front end reads <see cref="CurrentState"/>
/// and <see cref="NormalizedTime"/> to animate (swing on "attack", bob while running, slide on "show"/"hide").
/// </summary>
public sealed class Animator : Component
{
    internal readonly Dictionary<int, float> floats = new();
    internal readonly Dictionary<int, bool> bools = new();
    internal readonly HashSet<int> triggers = new();

    /// <summary>States and transitions; shared by every copy of a template.</summary>
    public AnimatorController? Controller;

    /// <summary>The one stable hash of a parameter or state name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => triggers.Add(id);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => triggers.Remove(id);
    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => bools[id] = value;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => bools.TryGetValue(id, out var v) && v;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => floats[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => SetFloat(StringToHash(name), value);
    public int GetInteger(string name) => (int)GetFloat(StringToHash(name));

    /// <summary>Name of the state being played ("" without a controller).</summary>
    public string CurrentState { get; internal set; } = "";

    /// <summary>Time in the current state over its length; passes 1 when a non-looping state has played once.</summary>
    public float NormalizedTime { get; internal set; }

    /// <summary>Bumped every time a state is entered, so the front end can restart a one-shot motion.</summary>
    public int StateEntries { get; internal set; }

    internal int animId = -1;

    private protected override void OnCloned(Component copy)
    {
        var a = (Animator)copy;
        a.animId = -1;
    }

    protected internal override void OnEnable() => Host.Animation.Register(this);

    protected internal override void OnDisable() => Host.Animation.Unregister(this);
}

/// <summary>The states of an animator and the transitions between them.</summary>
public sealed class AnimatorController
{
    public List<AnimatorState> States { get; } = new();
    public string DefaultState { get; set; } = "";

    /// <summary>Transitions that may fire from any state.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
}

public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateMachineBehaviour> Behaviours { get; } = new();
}

public enum ConditionMode { If, IfNot, Greater, Less, Trigger }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A move to <see cref="To"/> when every condition holds (and, with an exit time, once that much of the state has played).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions;
    }

    public string To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions { get; }
    public float? ExitTime { get; init; }
}

/// <summary>Attached to a state; hears entry, every update while in the state, and exit.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) { }
}

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length)
{
    public int ShortNameHash => Animator.StringToHash(Name);
    public bool IsName(string name) => Name == name;
}

/// <summary>Advances every enabled animator once per frame.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly GameHost _host;
    private readonly List<Animator> _animators = new();

    internal AnimationSystem(GameHost host) => _host = host;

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

    void IEngineSystem.AfterUpdate(float dt) { }

    void IEngineSystem.Clear() { }
}
