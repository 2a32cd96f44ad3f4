using System.Collections;

namespace Bulwark.Game.Presentation;

/// <summary>Starts its object's music a while after it is asked to (scaled time, so a pause holds it back).</summary>
public class MusicDelay : Component
{
    public float _delayTimer;
    public AudioSource _auidoSource = null!;

    protected override void Start() => _auidoSource = GetComponent<AudioSource>()!;

    public void StartMusic() => StartCoroutine(PlayLater());

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(_delayTimer);
        _auidoSource.Play();
    }
}

/// <summary>
/// Starts the delayed music the first time its object is shown: on the battle layer, every start of a game shows it
/// once per scene. Showing it again (a window that hides the layer for a while) leaves the music playing on.
/// </summary>
public class MusicCue : Component
{
    public MusicDelay _musicDelay = null!;
    private bool _cued;

    protected override void OnEnable()
    {
        if (_cued) return;
        _cued = true;
        _musicDelay.StartMusic();
    }
}
