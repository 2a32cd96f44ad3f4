namespace Bulwark.Game.Presentation;

/// <summary>On entering its state: sets a bool to <see cref="status"/> and clears the pending "combo" and "roll".</summary>
public class BoolOperator1 : StateMachineBehaviour
{
    public const string ComboTrigger = "combo";
    public const string RollTrigger = "roll";

    public string boolName = "";
    public bool status;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetBool(boolName, status);
        animator.ResetTrigger(ComboTrigger);
        animator.ResetTrigger(RollTrigger);
    }
}

/// <summary>Holds a bool at the opposite of <see cref="status"/> while in its state, and sets it to <see cref="status"/> on leaving.</summary>
public class BoolOperator2 : StateMachineBehaviour
{
    public string boolName = "";
    public bool status;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetBool(boolName, !status);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetBool(boolName, !status);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetBool(boolName, status);
    }
}

/// <summary>Counts the seconds spent in its state into a float parameter; leaving the state sets it back to 0.</summary>
public class ResetTimer : StateMachineBehaviour
{
    public string timerName = "";
    public float time;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        time += animator.Time.DeltaTime;
        animator.SetFloat(timerName, time);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        time = 0f;
        animator.SetFloat(timerName, 0f);
    }
}
