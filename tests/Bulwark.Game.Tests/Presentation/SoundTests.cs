/*
 * Checks the game's audio on a TestGame: the clip behind each sound index, an index with no clip,
 * the sound control and the delayed music. Each test builds its own game, acts on it, and then
 * compares play counts, mute flags or playing state of the AudioSource objects. Where an error
 * line is expected, the test asserts that there is exactly one and then clears it from
 * game.Errors.
 */
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Bulwark.Game.Tests.Support;

namespace Bulwark.Game.Tests.Presentation;

public sealed class SoundTests
{
    private const string TopBar = "GameCanvas/GameUIWrapper/TopBar/";

    [Theory]
    [InlineData(AudioManager.Stun, "stun")]
    [InlineData(AudioManager.Mine, "mine")]
    [InlineData(AudioManager.Ice, "ice")]
    [InlineData(AudioManager.GameStart, "start")]
    [InlineData(AudioManager.Rampage, "rampage")]
    [InlineData(AudioManager.Heal, "heal")]
    [InlineData(AudioManager.Meteor, "meteor")]
    [InlineData(AudioManager.Bomber, "bomber")]
    public void EachPlayedIndexPlaysItsOwnClipFromTheStart(int index, string clip)
    {
        using var game = new TestGame();
        var audio = game.Find<AudioManager>();
        // Counts are taken first because a source may have played already; an empty slot counts as
        // 0.
        var before = audio.Sfx.Select(s => s?.PlayCount ?? 0).ToList();

        audio.SFXPlay(index);

        Assert.Equal(clip, audio.Sfx[index]!.Clip);
        // All slots are compared, so a call that also set off a neighbouring sound would fail
        // here.
        for (var i = 0; i < audio.Sfx.Count; i++)
            Assert.Equal(before[i] + (i == index ? 1 : 0), audio.Sfx[i]?.PlayCount ?? 0);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(13)]
    public void AnIndexWithoutAClipPlaysNothingAndIsLoggedOnce(int index)
    {
        using var game = new TestGame();
        var audio = game.Find<AudioManager>();
        var before = audio.Sfx.Sum(s => s?.PlayCount ?? 0);

        // Asked for twice, so that the single error below proves the repeat stays quiet.
        audio.SFXPlay(index);
        audio.SFXPlay(index);

        Assert.Equal(before, audio.Sfx.Sum(s => s?.PlayCount ?? 0));
        Assert.Single(game.Errors);
        game.Errors.Clear();
    }

    [Fact]
    public void AGameStartsEvenWhenItsSoundIsMissing()
    {
        using var game = new TestGame();
        // The slot is emptied before the battle starts, so the start sound is requested with
        // nothing to play.
        game.Find<AudioManager>().Sfx[AudioManager.GameStart] = null;

        game.StartBattle();

        Assert.True(MenuUI.IsGame, game.State());
        Assert.True(game.Quest.GroupsReleased > 0, game.State());
        Assert.Single(game.Errors);
        game.Errors.Clear();
    }

    [Fact]
    public void TheSoundControlMutesEverySourcePresentAndALaterSourceStaysAudibleUntilItIsUsedAgain()
    {
        using var game = new TestGame();
        game.StartBattle();
        var present = game.Host.FindObjectsOfType<AudioSource>();
        Assert.True(present.Count > 10, $"{present.Count} sources");

        game.Click(TopBar + PresentationPart.SoundOnName);
        Assert.All(present, s => Assert.True(s.Mute, s.GameObject.Name));
        Assert.False(game.FindPath(TopBar + PresentationPart.SoundOnName).ActiveSelf);
        // Made after the click and still audible a frame later: the control acts once on the
        // sources it finds, not on each frame.
        var later = game.Host.CreateObject("Later").AddComponent<AudioSource>();
        game.Frames(1);
        Assert.False(later.Mute);

        game.Click(TopBar + PresentationPart.SoundOffName);
        Assert.All(present.Append(later), s => Assert.False(s.Mute, s.GameObject.Name));
        Assert.True(game.FindPath(TopBar + PresentationPart.SoundOnName).ActiveSelf);
    }

    [Fact]
    public void TheMusicStartsItsDelayAfterEveryStartOfAGame()
    {
        using var game = new TestGame(TestContent.QuickLoading());
        var delay = game.Content.Presentation!.Music.DelaySeconds;
        // Looked up on each call, because the restart below replaces the scene and a kept source
        // would belong to the old one.
        AudioSource Music() => game.Find<MusicDelay>()._auidoSource;
        // Waiting past the delay in the menu shows that the countdown does not begin before a
        // battle does.
        game.Run(delay + 1f);
        Assert.False(Music().IsPlaying);

        game.StartBattle();
        // Stops 0.2 s short of the delay; the next 0.3 s ends 0.1 s past it, which brackets the
        // moment of the start.
        game.Run(delay - 0.2f);
        Assert.False(Music().IsPlaying);
        game.Run(0.3f);
        Assert.True(Music().IsPlaying);
        Assert.True(Music().Loop);
        // The battle layer hidden and shown again in the same run does not start the music over.
        game.Menu.GameUIWrapper.SetActive(false);
        game.Menu.GameUIWrapper.SetActive(true);
        game.Run(delay + 0.5f);
        Assert.Equal(1, Music().PlayCount);

        // A restart reloads the scene and starts the game from code, not from the control.
        game.Screen.RestartGame(1);
        game.WaitForReload();
        Assert.True(MenuUI.IsGame, game.State());
        Assert.False(Music().IsPlaying);
        game.RunUntil(() => Music().IsPlaying, delay + 0.5f, "the music after a restart");
    }
}
