namespace Bulwark.Game.Units.Towers;

/// <summary>The money tower's "+20": shown while its animator plays "in", rising as the state runs.</summary>
public sealed class CoinRise : StateMachineBehaviour
{
    /// <summary>Canvas pixels the label rises over the state.</summary>
    public const float Rise = 60f;

    public RectTransform? Label;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Label?.GameObject.SetActive(true);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (Label is not null) Label.AnchoredPosition = new Vector2(0f, -Rise * stateInfo.NormalizedTime);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Label?.GameObject.SetActive(false);
}
