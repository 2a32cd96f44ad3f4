/*
 * Checks the bookkeeping of AudioSource: its playing flag, its play and one-shot counters, its
 * settings, and the host's list of sources. Nothing waits for real sound; a clip ends when Stop or
 * MarkFinished is called or the object is hidden. Most tests therefore act on the source directly,
 * and only the listing test runs frames. One-shots are pulled by a reader that keeps its own
 * position, so the source needs no knowledge of who listens.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void TheHostListsTheLiveSourcesOnActiveObjectsAsAWalkOfTheSceneWould()
    {
        var host = new GameHost();
        var plain = host.CreateObject("plain").AddComponent<AudioSource>();
        var disabled = host.CreateObject("disabled").AddComponent<AudioSource>();
        disabled.Enabled = false;
        var hidden = host.CreateObject("hidden");
        hidden.AddComponent<AudioSource>();
        hidden.SetActive(false);
        var parent = host.CreateObject("parent");
        var child = host.CreateObject("child", parent.Transform).AddComponent<AudioSource>();
        var template = host.CreateObject("template");
        template.AddComponent<AudioSource>();
        template.SetActive(false);
        var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        copy.SetActive(true);
        var gone = host.CreateObject("gone").AddComponent<AudioSource>();
        var removed = host.CreateObject("removed").AddComponent<AudioSource>();
        // Lets the last two sources be live for a frame first, so their removal from an already
        // filled list is what gets tested.
        host.RunFrames(1);
        host.Destroy(gone.GameObject);
        host.Destroy(removed);
        host.RunFrames(1);

        var listed = new List<AudioSource>();
        host.CollectAudioSources(listed);
        // Finds the sources independently of the host's list. The two are compared as sets, since
        // their order may differ.
        var walked = host.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<AudioSource>()).Where(a => !a.IsDestroyed).ToList();
        Assert.Equal(walked.ToHashSet(), listed.ToHashSet());
        // The four are plain, disabled, child and copy. A disabled source still counts; one on an
        // inactive or destroyed object does not.
        Assert.Equal(4, listed.Count);
        Assert.Contains(disabled, listed);
        Assert.Contains(child, listed);
        Assert.Contains(copy.GetComponent<AudioSource>()!, listed);

        parent.SetActive(false);
        // Reuses the filled list, so child can be missing only if the call replaces the old
        // contents instead of adding to them.
        host.CollectAudioSources(listed);
        Assert.DoesNotContain(child, listed);
        Assert.Contains(plain, listed);
    }

    /// <summary>
    /// Play on a source already playing counts again, while Stop and MarkFinished clear the flag
    /// and leave the count alone, giving 3 at the end.
    /// </summary>
    [Fact]
    public void PlayRestartsStopAndFinishEnd()
    {
        var host = new GameHost();
        var s = host.CreateObject("sfx").AddComponent<AudioSource>();
        s.Clip = "coin";
        Assert.False(s.IsPlaying);
        s.Play();
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(2, s.PlayCount);
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        s.MarkFinished();
        Assert.False(s.IsPlaying);
        Assert.Equal(3, s.PlayCount);
    }

    /// <summary>
    /// Hiding the object stops playback, and calls made meanwhile are dropped without an error or a
    /// count. Showing it again does not resume or replay, so the count stays at 1.
    /// </summary>
    [Fact]
    public void AnInactiveOrDisabledSourceCannotPlay()
    {
        var host = new GameHost();
        var s = host.CreateObject("sfx").AddComponent<AudioSource>();
        s.Play();
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        s.PlayOneShot("click");
        Assert.Equal(1, s.PlayCount);
        Assert.Equal(0, s.OneShotCount);
        s.GameObject.SetActive(true);
        s.Enabled = false;
        s.Play();
        Assert.Equal(1, s.PlayCount);
    }

    [Fact]
    public void PlayOnAwakePlaysEachTimeTheSourceIsShown()
    {
        var host = new GameHost();
        var go = host.CreateObject("music");
        // Hidden before the source is added, so PlayOnAwake can be set before the first showing.
        // Playback starts inside SetActive, with no frame needed.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = true;
        Assert.Equal(0, s.PlayCount);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, s.PlayCount);
    }

    [Fact]
    public void OneShotsAreHandedOverOnceAndTheNewestKeptWhenTheReaderFallsBehind()
    {
        var host = new GameHost();
        var s = host.CreateObject("sfx").AddComponent<AudioSource>();
        // The reader's position in the running one-shot count; ReadOneShots moves it forward, so a
        // second read returns nothing.
        var seen = 0;
        var got = new List<OneShot>();
        s.PlayOneShot("a");
        s.PlayOneShot("b", 0.5f);
        s.PlayOneShot("");
        s.ReadOneShots(ref seen, got);
        Assert.Equal(new[] { new OneShot("a", 1f), new OneShot("b", 0.5f) }, got);
        got.Clear();
        s.ReadOneShots(ref seen, got);
        Assert.Empty(got);

        // Five more than the buffer holds: n0 to n4 are overwritten, n5 is the oldest left, and
        // the position still catches up with the full count.
        for (var i = 0; i < AudioSource.OneShotCapacity + 5; i++) s.PlayOneShot($"n{i}");
        s.ReadOneShots(ref seen, got);
        Assert.Equal(AudioSource.OneShotCapacity, got.Count);
        Assert.Equal("n5", got[0].Clip);
        Assert.Equal($"n{AudioSource.OneShotCapacity + 4}", got[^1].Clip);
        Assert.Equal(s.OneShotCount, seen);
    }

    /// <summary>
    /// Clip and volume are copied from the template, but counters and the playing flag belong to
    /// each copy.
    /// </summary>
    [Fact]
    public void CopiesPlayOnTheirOwn()
    {
        var host = new GameHost();
        var template = host.CreateTemplate("unit");
        var t = template.AddComponent<AudioSource>();
        t.Clip = "hit";
        t.Volume = 0.4f;
        var a = host.Instantiate(template, default, System.Numerics.Quaternion.Identity, null).GetComponent<AudioSource>()!;
        var b = host.Instantiate(template, default, System.Numerics.Quaternion.Identity, null).GetComponent<AudioSource>()!;
        a.Play();
        a.PlayOneShot("x");
        Assert.Equal(("hit", 0.4f), (b.Clip, b.Volume));
        Assert.Equal((0, 0, false), (b.PlayCount, b.OneShotCount, b.IsPlaying));
        Assert.Equal(0, t.PlayCount);
    }

    /// <summary>
    /// Values are held within 0 to 1. NaN needs its own row, as Math.Clamp alone would pass it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClamped(float set, float expected)
    {
        var s = new GameHost().CreateObject("s").AddComponent<AudioSource>();
        s.Volume = set;
        Assert.Equal(expected, s.Volume);
    }
}
