namespace Bulwark.Engine;

/// <summary>One sound asked for with <see cref="AudioSource.PlayOneShot"/>: a clip id and a volume factor.</summary>
public readonly record struct OneShot(string Clip, float VolumeScale);

/// <summary>
/// A sound on an object; the front end plays it. Clips are named by id ("coin", "click", ...).
/// <para>
/// The front end polls: a change of <see cref="PlayCount"/> means "start <see cref="Clip"/> from the beginning",
/// <see cref="IsPlaying"/> turning false means "stop", and <see cref="ReadOneShots"/> hands over the one-shots
/// asked for since it last looked. <see cref="Mute"/> and <see cref="Volume"/> apply to everything the source
/// plays. Like any component, a source on an inactive object (or disabled) cannot play: the call is ignored.
/// Nothing here allocates in steady play.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots kept for the front end; older ones are dropped if it falls this far behind.</summary>
    public const int OneShotCapacity = 16;

    private float _volume = 1f;
    private OneShot[] _oneShots = new OneShot[OneShotCapacity];

    public string Clip = "";
    public bool Mute;
    public bool Loop;

    /// <summary>Plays whenever the source becomes active and enabled (each time, as a scene sound would).</summary>
    public bool PlayOnAwake;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clip started by <see cref="Play"/> is sounding (or would be, if muted).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Bumped by every <see cref="Play"/>; the front end restarts the clip when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Every <see cref="PlayOneShot"/> ever accepted by this source.</summary>
    public int OneShotCount { get; private set; }

    private protected override void OnCloned(Component copy)
    {
        // Its one-shot buffer is its own already: the template copier gives each copy one.
        var a = (AudioSource)copy;
        a.IsPlaying = false;
        a.PlayCount = 0;
        a.OneShotCount = 0;
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning (again, if it was playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing; it cannot be stopped.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(clip)) return;
        _oneShots[OneShotCount % OneShotCapacity] = new OneShot(clip, volumeScale);
        OneShotCount++;
    }

    /// <summary>
    /// Appends the one-shots after number <paramref name="seen"/> (at most <see cref="OneShotCapacity"/>, the
    /// newest) to <paramref name="into"/> and moves <paramref name="seen"/> to <see cref="OneShotCount"/>.
    /// </summary>
    public void ReadOneShots(ref int seen, List<OneShot> into)
    {
        var count = OneShotCount;
        if (seen > count) seen = count;
        var from = Math.Max(seen, count - OneShotCapacity);
        for (var i = from; i < count; i++) into.Add(_oneShots[i % OneShotCapacity]);
        seen = count;
    }

    /// <summary>Called by the front end when a non-looping clip has ended.</summary>
    public void MarkFinished() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;
}
