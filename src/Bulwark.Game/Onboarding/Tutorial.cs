using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>
/// The tutorial-done state. This edition counts the tutorial as done from the first start, which the
/// start of a game relies on (it sets <c>MenuUI.IsGame</c> only when "TutorialUI" exists).
/// The guided mode comes with onboarding.
/// </summary>
public class Tutorial : Component
{
    /// <summary>The tutorial is done (or not running).</summary>
    public static bool isTutorial;

    protected override void Awake()
    {
        PlayerPrefs.SetInt(SaveKeys.TutorialUI, 1);
        isTutorial = true;
    }

    /// <summary>The guided mode's next step after the first placer drop; the guided mode comes with onboarding.</summary>
    public void ActiveButtons() { }
}
