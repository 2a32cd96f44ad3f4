namespace Bulwark.Engine;

/// <summary>
/// The states of an animator and the transitions between them. Built once (in code or from content) and
/// shared by every animator that uses it, copies of templates included: the engine only reads it. Each
/// animator keeps its own current state, times and state-behaviour instances.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    public List<AnimatorState> States { get; } = new();

    /// <summary>One empty behaviour list per state, shared by the animators of a controller whose states have none.</summary>
    internal StateMachineBehaviour[][]? sharedNoBehaviours;

    /// <summary>The state entered first; empty means the first of <see cref="States"/>.</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Transitions that may fire from any state; they are tried before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>Adds a state and returns it, for building controllers in code.</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimatorState(name, length, loop);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(to, conditions);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    internal int IndexOf(string name)
    {
        for (var i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    internal int DefaultIndex => DefaultState.Length == 0 ? (States.Count > 0 ? 0 : -1) : IndexOf(DefaultState);

    /// <summary>
    /// Checks that the controller can run: at least one state, unique state names, a default state that
    /// exists, and transitions that lead to existing states and have a condition or an exit time.
    /// Throws with a message naming the controller, the state and the transition at fault.
    /// </summary>
    public void Validate()
    {
        // Every unit's animator validates its controller when it binds: the label is made only for a fault.
        var label = new FaultLabel(Name);
        if (States.Count == 0) throw new InvalidOperationException($"{label}: it has no states.");
        for (var i = 0; i < States.Count; i++)
            for (var j = i + 1; j < States.Count; j++)
                if (States[i].Name == States[j].Name)
                    throw new InvalidOperationException($"{label}: state '{States[i].Name}' is defined twice.");
        if (DefaultIndex < 0) throw new InvalidOperationException($"{label}: default state '{DefaultState}' does not exist.");
        foreach (var t in AnyStateTransitions)
        {
            if (IndexOf(t.To) < 0) throw new InvalidOperationException($"{label}: an any-state transition leads to the unknown state '{t.To}'.");
            if (t.Conditions.Count == 0 && t.ExitTime is null)
                throw new InvalidOperationException($"{label}: the any-state transition to '{t.To}' has neither a condition nor an exit time.");
        }
        foreach (var s in States)
            foreach (var t in s.Transitions)
            {
                if (IndexOf(t.To) < 0) throw new InvalidOperationException($"{label}: a transition of state '{s.Name}' leads to the unknown state '{t.To}'.");
                if (t.Conditions.Count == 0 && t.ExitTime is null)
                    throw new InvalidOperationException($"{label}: the transition from '{s.Name}' to '{t.To}' has neither a condition nor an exit time.");
            }
    }
}

/// <summary>One state: a motion of <see cref="Length"/> seconds, played once or looped, and its behaviours.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length = 1f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"State '{name}' needs a positive, finite length.");
        Name = name;
        NameHash = Animator.StringToHash(name);
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Seconds of one play of the motion.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Tried in order after the any-state transitions; the first that holds fires.</summary>
    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>Prototypes: every animator plays its own copy of each (see <see cref="StateMachineBehaviour.Clone"/>).</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public AnimatorTransition AddTransition(string to, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(to, conditions);
        Transitions.Add(t);
        return t;
    }

    /// <summary>A transition that waits for <paramref name="exitTime"/> (normalized) as well as its conditions.</summary>
    public AnimatorTransition AddTransition(string to, float exitTime, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(to, conditions) { ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        Behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => Name;
}

public enum ConditionMode
{
    /// <summary>The bool is true (or the trigger is set).</summary>
    If,
    /// <summary>The bool is false (or the trigger is not set).</summary>
    IfNot,
    Greater,
    Less,
    /// <summary>The value equals the threshold (integers).</summary>
    Equal,
    NotEqual,
    /// <summary>The trigger is set; firing the transition consumes it.</summary>
    Trigger,
}

/// <summary>One test on a parameter; its hash is computed once, so evaluating it costs no string work.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        Parameter = parameter;
        ParameterId = Animator.StringToHash(parameter);
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }
    public int ParameterId { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }

    public static AnimatorCondition Trigger(string parameter) => new(parameter, ConditionMode.Trigger);
    public static AnimatorCondition If(string parameter) => new(parameter, ConditionMode.If);
    public static AnimatorCondition IfNot(string parameter) => new(parameter, ConditionMode.IfNot);
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, ConditionMode.Greater, threshold);
    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, ConditionMode.Less, threshold);

    public override string ToString() => $"{Parameter} {Mode} {Threshold}";
}

/// <summary>
/// A move to <see cref="To"/> when every condition holds and, with an <see cref="ExitTime"/>, once that much
/// of the state has played (in normalized time: 1 is one play). A transition needs a condition or an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        ArgumentNullException.ThrowIfNull(to);
        To = to;
        Conditions = conditions ?? Array.Empty<AnimatorCondition>();
    }

    public string To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>
    /// Normalized time at which the transition may fire. On a state played once, it may fire at any frame
    /// from that point on; on a looping state, only at the frame that passes the point in a loop
    /// (<c>ExitTime</c> 0.5 tries at 0.5, 1.5, 2.5, ...), so conditions that come true in between wait
    /// for the next pass.
    /// </summary>
    public float? ExitTime { get; init; }

    /// <summary>Any-state transitions only: whether it may re-enter the state it would leave (restarting it).</summary>
    public bool CanTransitionToSelf { get; init; } = true;
}

/// <summary>
/// Attached to a state; hears entry (the frame the state is entered), every later frame while in the state,
/// and exit (the frame it is left). Each animator works on its own copy of the prototype that was added to
/// the state, so fields of a behaviour are per unit.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The copy an animator plays; field by field. Override when a field holds a collection of its own.</summary>
    protected internal virtual StateMachineBehaviour Clone() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>What a state is doing this frame.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop = false)
{
    public int ShortNameHash => Animator.StringToHash(Name);
    public bool IsName(string name) => Name == name;
}

/// <summary>The name a controller fault message starts with, built only when formatted.</summary>
internal readonly struct FaultLabel(string name)
{
    public override string ToString() => name.Length == 0 ? "animator controller" : $"animator controller '{name}'";
}
