using System.Globalization;

namespace Bulwark.Game.Battle;

/// <summary>What one level brings, as the next-level panel tells it: its groups, its kinds of enemy, its boss.</summary>
public sealed record LevelPreview(int Groups, IReadOnlyList<string> Kinds, string? Boss);

/// <summary>
/// The battle's rhythm on screen: a banner when a level begins ("关卡 N"), another when its boss comes, and a
/// panel with what the next level brings. All of it only shows; none of it holds or changes the battle.
/// </summary>
public class BattleSigns : Component
{
    public const string LevelPrefix = "关卡 ";
    public const string BossPrefix = "首领来袭：";
    public const string NextPrefix = "下一关 ";
    public const string RandomLevels = "随机关卡";
    private const string BossPrefabPrefix = "Boss ";

    public GameObject Banner = null!;
    public Text BannerText = null!;
    public GameObject BossBanner = null!;
    public Text BossBannerText = null!;
    public Text NextTitle = null!;
    public Text NextGroups = null!;
    public Text NextKinds = null!;
    public Text NextBoss = null!;

    /// <summary>What each authored level brings, by level index.</summary>
    public List<LevelPreview> Previews = new();

    /// <summary>Boss names by kind id, for the banner of a boss whatever level it comes in.</summary>
    public Dictionary<string, string> BossNames = new(StringComparer.Ordinal);

    public float bannerSeconds = 2.5f;

    internal QuestManager _questManager = null!;
    internal PlayerData _playerData = null!;

    private float _bannerLeft;
    private float _bossLeft;
    private bool _wasGame;
    private int _bossesSeen;

    protected override void Start()
    {
        _questManager = FindObjectOfType<QuestManager>()!;
        _playerData = FindObjectOfType<PlayerData>()!;
        _playerData.LevelChange!.AddListener(OnLevel);
        _bossesSeen = _questManager._tempBoos;
        ShowNext(_playerData.level);
    }

    protected override void Update()
    {
        if (MenuUI.IsGame && !_wasGame) OnLevel(_playerData.level);
        _wasGame = MenuUI.IsGame;
        var boss = _questManager._tempBoos;
        if (boss > _bossesSeen) ShowBoss();
        _bossesSeen = boss;
        Count(ref _bannerLeft, Banner);
        Count(ref _bossLeft, BossBanner);
    }

    private void Count(ref float left, GameObject banner)
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        if (left <= 0f) banner.SetActive(false);
    }

    private void OnLevel(int level)
    {
        ShowNext(level);
        if (!MenuUI.IsGame) return;
        BannerText.Content = LevelPrefix + (level + 1).ToString(CultureInfo.InvariantCulture);
        Banner.SetActive(true);
        _bannerLeft = bannerSeconds;
    }

    private void ShowBoss()
    {
        var prefab = _questManager.CurrentQuest.BossPrefab;
        var id = prefab is not null && prefab.Name.StartsWith(BossPrefabPrefix, StringComparison.Ordinal) ? prefab.Name[BossPrefabPrefix.Length..] : "";
        BossBannerText.Content = BossPrefix + (BossNames.TryGetValue(id, out var name) ? name : "首领");
        BossBanner.SetActive(true);
        _bossLeft = bannerSeconds;
    }

    /// <summary>The panel tells of the level after <paramref name="level"/>.</summary>
    private void ShowNext(int level)
    {
        var next = level + 1;
        NextTitle.Content = NextPrefix + (next + 1).ToString(CultureInfo.InvariantCulture);
        if (Describe(next) is not { } preview)
        {
            NextGroups.Content = RandomLevels;
            NextKinds.Content = "";
            NextBoss.Content = "";
            return;
        }
        NextGroups.Content = "敌群 " + preview.Groups.ToString(CultureInfo.InvariantCulture) + " 组";
        NextKinds.Content = string.Join("、", preview.Kinds);
        NextBoss.Content = preview.Boss is { } boss ? "首领：" + boss : "无首领";
    }

    /// <summary>What level <paramref name="level"/> brings; null past the authored levels, which replay at random.</summary>
    public LevelPreview? Describe(int level) => level >= 0 && level < Previews.Count ? Previews[level] : null;
}
