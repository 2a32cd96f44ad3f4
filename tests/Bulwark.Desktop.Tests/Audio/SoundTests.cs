/*
 * Checks the synthesized sounds and the player that tracks them, without needing a sound device.
 * The synth tests look at raw samples, at how a clip id is resolved to a clip, and at the bytes of
 * the WAV image. The player tests attach sources to objects of a real host, start them, and
 * advance a silent player frame by frame to see when IsPlaying changes. A last test resolves the
 * ids in the game's own content.
 */
using Bulwark.Desktop.Audio;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test case, so every case has a host of its own, disposed
/// afterwards.
/// </summary>
public sealed class SoundTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One case per clip the synth lists, so a newly listed clip is tested without a change here.
    /// </summary>
    public static TheoryData<string> Clips => new(SoundSynth.Clips);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_audible_within_range_and_starts_and_ends_quietly(string clip)
    {
        var s = SoundSynth.Make(clip);

        // From a fiftieth of a second to ten seconds; at 44100 samples a second that would be 882
        // to 441000 samples.
        Assert.InRange(s.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 10);
        Assert.True(s.Max(MathF.Abs) is > 0.2f and <= 1f, $"peak {s.Max(MathF.Abs)}");
        if (clip == SoundSynth.Music)
        {
            // It loops: the end meets the start without a jump.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f);
            // Music is spared the check below, since a loop may meet itself at a level other than
            // silence.
            return;
        }
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "a click at the start or end");
    }

    /// <summary>
    /// Case, underscores, digits and capitals inside an id separate its words, and a word must
    /// match as a whole. An id with no known word, an empty one and null all give the click.
    /// </summary>
    [Theory]
    [InlineData("coin", "coin")]
    [InlineData("coin_pickup", "coin")]
    [InlineData("sfxExplosion", "blast")]
    [InlineData("MeteorFall", "meteor")]
    [InlineData("bomber", "bomber")]      // before "bomb", the blast
    [InlineData("bombDrop", "blast")]
    [InlineData("Music", "music")]
    [InlineData("bgm_loop", "music")]
    [InlineData("heal2", "heal")]
    [InlineData("iceSpell", "ice")]
    [InlineData("price", "click")]        // "ice" inside a word is no ice
    [InlineData("soldier", "click")]      // nor "die"
    [InlineData("swordHit", "hit")]
    [InlineData("unknown", "click")]
    [InlineData("", "click")]
    [InlineData(null, "click")]
    public void A_clip_id_plays_the_clip_its_words_name(string? id, string clip)
    {
        Assert.Equal(clip, SoundSynth.Resolve(id));
    }

    [Fact]
    public void The_wav_in_memory_has_a_valid_header_and_every_sample()
    {
        var samples = SoundSynth.Make("click");
        var wav = SoundSynth.ToWav(samples);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // Offset 40 of a plain 44-byte WAV header holds the data size in bytes, and each 16-bit
        // sample takes two.
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + samples.Length * 2, wav.Length);
    }

    /// <summary>
    /// The source is returned idle; a test must call Play on it and pass it to the player.
    /// </summary>
    private AudioSource Source(string clip, bool loop = false)
    {
        var go = _host.CreateObject("Speaker");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        return src;
    }

    private static void Play(AudioPlayer player, List<AudioSource> sources, float seconds)
    {
        // Only the player advances here, not the host, so 0.1 seconds is about six updates.
        for (var t = 0f; t < seconds; t += Frame) player.Update(sources, Frame);
    }

    [Fact]
    public void A_clip_played_once_is_reported_finished_after_its_length_even_without_sound()
    {
        using var player = AudioPlayer.Silent();
        var src = Source("coin");
        var sources = new List<AudioSource> { src };
        src.Play();

        // The two checks bracket the coin's length: it must still play after 0.1 seconds and be
        // over by about 0.6.
        Play(player, sources, 0.1f);
        Assert.True(src.IsPlaying);
        Play(player, sources, 0.5f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_source_that_comes_after_one_that_is_gone_starts_afresh()
    {
        using var player = AudioPlayer.Silent();
        var sources = new List<AudioSource>();
        // Many sources played and gone, as units come and go: the next ones may take over what was kept for them.
        for (var i = 0; i < 20; i++)
        {
            // Looping, so these sources are still playing when their objects are destroyed.
            var gone = Source("hit", loop: true);
            gone.Play();
            sources.Add(gone);
        }
        Play(player, sources, 0.5f);
        foreach (var gone in sources) _host.Destroy(gone.GameObject);
        _host.Step(Frame);
        sources.Clear();
        Play(player, sources, 2f);

        // As many new sources as were lost. A leftover loop would keep a coin playing past its
        // end, and a leftover position would finish it too early; the two checks below catch
        // either.
        for (var i = 0; i < 20; i++) sources.Add(Source("coin"));
        foreach (var src in sources) src.Play();
        Play(player, sources, 0.1f);
        Assert.All(sources, src => Assert.True(src.IsPlaying));
        Play(player, sources, 0.5f);
        Assert.All(sources, src => Assert.False(src.IsPlaying));
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        using var player = AudioPlayer.Silent();
        var src = Source("hit", loop: true);
        var sources = new List<AudioSource> { src };
        src.Play();

        Play(player, sources, 1f);
        Assert.True(src.IsPlaying);
        src.Stop();
        // Further updates after Stop must not start the loop again.
        Play(player, sources, 0.1f);
        Assert.False(src.IsPlaying);
    }
}

/// <summary>
/// Joins the shipped content to the synth, so renaming an id on either side alone fails here.
/// </summary>
public sealed class SceneSoundTests
{
    /// <summary>Every effect the game plays by index, and its music, sounds as itself: no two roles share a clip and none falls back to the click.</summary>
    [Fact]
    public void Each_sound_the_scene_names_has_a_clip_of_its_own()
    {
        var content = Bulwark.Game.Presentation.PresentationContent.Load(Bulwark.Game.Scenes.GameContent.DefaultDirectory);
        var ids = Bulwark.Game.Presentation.AudioManager.PlayedIndices.Select(i => content.Sfx[i]!).Append(content.Music.Clip).ToList();

        var clips = ids.Select(SoundSynth.Resolve).ToList();

        // Stricter than merely resolving: an id such as coin_pickup would play coin and still
        // fail, because each id must be the clip's own name. A missing entry fails too, since null
        // resolves to the click.
        Assert.Equal(ids, clips);
        Assert.Equal(clips.Count, clips.Distinct().Count());
        Assert.DoesNotContain(SoundSynth.Default, clips);
    }
}
