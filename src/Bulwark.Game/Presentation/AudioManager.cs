namespace Bulwark.Game.Presentation;

/// <summary>Sound effects by index; playing and muting come with the presentation work.</summary>
public class AudioManager : Component
{
    /// <summary>The sound effects by index (7: a game starts).</summary>
    public List<AudioSource> Sfx = new();

    public void SFXPlay(int id) { }
}
