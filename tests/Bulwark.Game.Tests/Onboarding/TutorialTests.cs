/*
 * Tests the tutorial in its finished and its running state. The static flag Tutorial.isTutorial
 * decides between them: while it is true, NextTutorial changes nothing. A fresh game already has
 * it set, so the first test expects the guided pieces to stay hidden, while the second clears the
 * flag and supplies its own buttons and targets to walk through a step.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Shared;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Onboarding;

public sealed class TutorialTests
{
    [Fact]
    public void OnAFreshStoreTheFirstPressOfStartRunsTheBattleAndTheGuidedPiecesStayHidden()
    {
        using var game = new TestGame();
        var tutorial = game.Find<Tutorial>();
        Assert.Equal(1, game.Store.GetInt(SaveKeys.TutorialUI));
        Assert.True(Tutorial.isTutorial);
        Assert.False(tutorial._skipButton.ActiveSelf);
        Assert.False(tutorial.pointerImage.ActiveSelf);

        game.StartBattle();
        Assert.True(MenuUI.IsGame, game.State());
        Assert.True(game.Quest.GroupsReleased > 0, game.State());

        // Done already: skipping and the guided steps change nothing.
        tutorial.SkipTutorial();
        tutorial.NextTutorial(1);
        Assert.Equal(0, tutorial._counter);
        Assert.False(tutorial._skipButton.ActiveSelf);
    }

    [Fact]
    public void AGuidedStepMovesOnlyToTheNextStepAndEndingTheTutorialFreesEveryButton()
    {
        using var game = new TestGame();
        var tutorial = game.Find<Tutorial>();
        var buttons = new[] { game.ButtonNamed("MenuCanvas/MenuUIWrapper/" + MenuUI.StartButtonName), game.ButtonNamed("MenuCanvas/MenuUIWrapper/SaveNameButton") };
        var targets = buttons.Select(b => b.GetComponent<RectTransform>()!).ToList();
        tutorial._buttons.AddRange(buttons);
        tutorial._needButtons.AddRange(buttons);
        tutorial.tutorialObjects.AddRange(targets);
        tutorial.tutorialObjects.AddRange(targets);
        tutorial.pointerImage.SetActive(true);
        // Reopens the guided steps, which a fresh game has already marked as done.
        Tutorial.isTutorial = false;

        // The counter is at 0, so only step 1 is accepted; asking for 2 must leave it unchanged.
        tutorial.NextTutorial(2);
        Assert.Equal(0, tutorial._counter);
        tutorial.NextTutorial(1);
        Assert.Equal(1, tutorial._counter);
        Assert.True(tutorial._skipButton.ActiveSelf);
        // The pointer aims beside the target of step 1, 20 to the right of its canvas position and
        // 100 less in y. The target's own button is then the one left usable.
        Assert.Equal(targets[1].CanvasPosition + new Vector2(20f, -100f), new Vector2(tutorial._newPosition.X, tutorial._newPosition.Y));
        Assert.False(buttons[0].Interactable);
        Assert.True(buttons[1].Interactable);

        // The pointer moves over time, so it gets two seconds and need only come within one unit
        // of its goal.
        game.Run(2f);
        var pointer = tutorial.pointerImage.GetComponent<RectTransform>()!.CanvasPosition;
        Assert.True(Vector2.Distance(pointer, new Vector2(tutorial._newPosition.X, tutorial._newPosition.Y)) < 1f, $"pointer at {pointer}");

        tutorial.ActiveButtons();
        Assert.True(Tutorial.isTutorial);
        Assert.False(tutorial._skipButton.ActiveSelf);
        Assert.All(buttons, b => Assert.True(b.Interactable));
        // Step 2 would be the correct next one after 1, so it is the finished flag that blocks it
        // here.
        tutorial.NextTutorial(2);
        Assert.Equal(1, tutorial._counter);
    }
}
