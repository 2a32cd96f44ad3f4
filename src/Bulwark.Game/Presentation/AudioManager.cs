namespace Bulwark.Game.Presentation;

/// <summary>The sound effects by index, and the sound control that mutes every source present.</summary>
public class AudioManager : Component
{
    public const int Stun = 1;
    public const int Mine = 2;
    public const int Ice = 4;
    public const int GameStart = 7;
    public const int Rampage = 8;
    public const int Heal = 10;
    public const int Meteor = 11;
    public const int Bomber = 12;

    /// <summary>The indices the game plays; each must hold a clip.</summary>
    public static readonly IReadOnlyList<int> PlayedIndices = new[] { Stun, Mine, Ice, GameStart, Rampage, Heal, Meteor, Bomber };

    /// <summary>The sources the last use of the sound control reached.</summary>
    public List<AudioSource> _audios = new();

    /// <summary>The sound effects by index; an index without a sound holds null.</summary>
    public List<AudioSource?> Sfx = new();

    private readonly HashSet<int> _reported = new();

    /// <summary>Plays effect <paramref name="id"/> from its start. An index without a clip plays nothing (logged once):
    /// a missing sound must never stop what asked for it, such as the start of a game.</summary>
    public void SFXPlay(int id)
    {
        var source = id >= 0 && id < Sfx.Count ? Sfx[id] : null;
        if (source.IsAlive())
        {
            source.Play();
            return;
        }
        if (_reported.Add(id)) Log.Error($"AudioManager: no sound effect at index {id}; nothing played.");
    }

    /// <summary>The sound control: mutes or unmutes every active source now; sources made later keep their own setting.</summary>
    public void MuteAudio(bool _ismute)
    {
        _audios.Clear();
        _audios.AddRange(FindObjectsOfType<AudioSource>());
        foreach (var source in _audios) source.Mute = _ismute;
    }
}
