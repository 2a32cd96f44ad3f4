/*
 * Switches a window's active flag and, when it has an animator, clears the opposite trigger before
 * setting its own, so a quick Show and Hide never leaves both pending.
 */
namespace Bulwark.Game.Shared;

/// <summary>Windows show and hide through their animator's "show" and "hide" triggers, which the front end animates.</summary>
public static class Popups
{
    public const string ShowTrigger = AnimatorCues.Show;
    public const string HideTrigger = AnimatorCues.Hide;

    public static void Show(GameObject window)
    {
        window.SetActive(true);
        var animator = window.GetComponent<Animator>();
        if (animator is null) return;
        animator.ResetTrigger(HideTrigger);
        animator.SetTrigger(ShowTrigger);
    }

    public static void Hide(GameObject window)
    {
        var animator = window.GetComponent<Animator>();
        if (animator is not null)
        {
            animator.ResetTrigger(ShowTrigger);
            animator.SetTrigger(HideTrigger);
        }
        window.SetActive(false);
    }

    /// <summary>
    /// Reads the active flag alone, so a window counts as closed once Hide returns; null counts as
    /// not shown.
    /// </summary>
    public static bool IsShown(GameObject? window) => window is not null && window.ActiveSelf;
}
