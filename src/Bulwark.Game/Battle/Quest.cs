
namespace Bulwark.Game.Battle;

/// <summary>One level's waves: wave i releases <see cref="WavePrefabs"/>[i] twice, for i below <see cref="Wave"/>.</summary>
public sealed class Quest
{
    public int Wave;
    public int Boss;
    public int TapKillEnemy;
    public int money;
    public int gem;
    public List<GameObject> WavePrefabs = new();
    public List<GameObject> GeneralsPrefab = new();
    public GameObject? BossPrefab;
}
