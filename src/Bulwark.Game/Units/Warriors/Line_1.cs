using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Units.Warriors;

/// <summary>A warrior line's record: its stored level, which nothing reads yet.</summary>
public class Line_1 : Component
{
    public int id;
    public int level;
    public List<WarriorAttack_1> _warriorAttack = new();
    public AudioSource? _audioSource;
    internal Wallet? _wallet;

    protected override void Awake() => level = PlayerPrefs.GetInt(SaveKeys.For(SaveKeys.LevelLinePrefix, id));

    protected override void Start() => _wallet = FindObjectOfType<Wallet>();

    /// <summary>A video's extra line level, for this scene only.</summary>
    public void AdsUpdateWarriors() => level++;

    public void HealLine()
    {
    }

    public void Upgrade()
    {
    }
}
