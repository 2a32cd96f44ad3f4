namespace Bulwark.Engine;

/// <summary>A sound on an object; the front end plays it. Clips are named by id ("coin", "click", ...).</summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Volume = 1f;
    public bool Mute;
    public bool Loop;
    public bool PlayOnAwake;

    public bool IsPlaying { get; internal set; }

    /// <summary>Bumped by every <see cref="Play"/>; the front end restarts the clip when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Clips asked for with <see cref="PlayOneShot"/> since the front end last drained them.</summary>
    public List<string> OneShots { get; private set; } = new();

    private protected override void OnCloned(Component copy)
    {
        var a = (AudioSource)copy;
        a.IsPlaying = false;
        a.PlayCount = 0;
        a.OneShots = new List<string>();
    }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(string clip) => OneShots.Add(clip);

    /// <summary>Called by the front end when a non-looping clip has ended.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && PlayCount == 0) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;
}
