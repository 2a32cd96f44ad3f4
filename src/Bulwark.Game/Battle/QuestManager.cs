using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Bosses;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Game.Battle;

/// <summary>
/// The wave spawner and level driver: releases one group every two seconds at the spawn points in turn
/// (each wave's template twice), and moves on to the next level as soon as a level's groups are all out.
/// </summary>
public class QuestManager : Component
{
    public const float GroupInterval = 2f;

    // Summing frame steps in float leaves the timer a hair above 0 after exactly two seconds of frames.
    private const float TimerTolerance = 1e-5f;

    /// <summary>Past the authored levels, random levels from this index on are replayed.</summary>
    public const int FirstReplayLevel = 55;

    /// <summary>Holds the spawner and the catapults; nothing in the level flow sets it.</summary>
    public static bool isWinner;

    /// <summary>Continues used in the current run.</summary>
    public static int ContinueCounter;

    public Transform Target = null!;
    public List<GameObject> _starsObject = new();
    public Text? _moneyReward;
    public Text? _gemReward;
    public RandomSpell _randomSpell = null!;
    public List<Transform> _points = new();
    public ParticleSystem deadParticles = null!;
    public List<Quest> _quest = new();

    internal MainBuild _mainBuild = null!;
    internal GameUI _gameUI = null!;
    internal MenuUI _menuUI = null!;
    internal PlayerData _playerData = null!;
    internal Wallet _wallet = null!;

    internal int _tempTapKilled;
    internal int _tempWave;
    internal int _tempBoos;
    internal int _tempAllCouner;
    internal int _groupCouner;
    internal float _groupTimer;
    internal int _tempPoint;
    internal int _waveLevel;

    /// <summary>What every enemy kill sets off, in order; later subsystems listen here.</summary>
    public KillRoad Kills { get; } = new();

    /// <summary>Groups released since the scene loaded (for tests and the headless readout).</summary>
    public int GroupsReleased { get; private set; }

    /// <summary>Raised with each released group's copy and the spawn point index used.</summary>
    public event Action<GameObject, int>? GroupReleased;

    internal Quest CurrentQuest => _quest[_waveLevel];

    protected override void Awake() => isWinner = false;

    protected override void Start()
    {
        _playerData = FindObjectOfType<PlayerData>()!;
        _wallet = FindObjectOfType<Wallet>()!;
        _gameUI = FindObjectOfType<GameUI>()!;
        _menuUI = FindObjectOfType<MenuUI>()!;
        _mainBuild = FindObjectOfType<MainBuild>()!;
        if (PlayerPrefs.HasKey(SaveKeys.WaveLevelContinue))
        {
            _waveLevel = PlayerPrefs.GetInt(SaveKeys.WaveLevelContinue);
            // A wave index no level has would fail every frame: such a continue resumes from the player's level.
            if (_waveLevel < 0 || _waveLevel >= _quest.Count)
            {
                StoredValues.Mended(SaveKeys.WaveLevelContinue, _waveLevel.ToString(CultureInfo.InvariantCulture), "the player's level");
                CheckWaveLevel();
            }
            // StartGame must still see the key: a continue keeps ContinueCounter and reports no level start.
            _menuUI.StartGame();
            PlayerPrefs.DeleteKey(SaveKeys.WaveLevelContinue);
        }
        else
        {
            CheckWaveLevel();
        }
        SetEnemyTarget();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.N)) TestingWaveDeleteThisFunc();
        if (!MenuUI.IsGame || isWinner) return;
        _groupTimer -= Time.DeltaTime;
        var quest = CurrentQuest;
        if (_groupCouner > 1)
        {
            _groupCouner = 0;
            _tempWave++;
        }
        else if (_groupTimer <= TimerTolerance && _tempWave < quest.Wave)
        {
            _tempPoint++;
            if (_tempPoint >= _points.Count) _tempPoint = 0;
            var point = _points[_tempPoint].Position;
            var group = Instantiate(quest.WavePrefabs[_tempWave], point, Quaternion.Identity);
            _groupCouner++;
            _groupTimer = GroupInterval;
            GroupsReleased++;
            GroupReleased?.Invoke(group, _tempPoint);
            if (quest.Boss >= 1 && _tempWave == quest.Wave - 1 && _tempBoos <= 0 && quest.BossPrefab is not null)
            {
                Instantiate(quest.BossPrefab, point, Quaternion.Identity);
                _tempBoos++;
            }
        }
        PlayerWinner();
    }

    public void CheckWaveLevel()
    {
        var level = _playerData.level;
        _waveLevel = level < _quest.Count ? level : Random.Range(FirstReplayLevel, _quest.Count);
    }

    // Filled per wave template; kept so that a new wave makes no list.
    private readonly List<Enemy> _templateEnemies = new();

    public void SetEnemyTarget()
    {
        var quest = CurrentQuest;
        foreach (var template in quest.WavePrefabs)
        {
            template.GetComponentsInChildren(_templateEnemies, includeInactive: true);
            foreach (var enemy in _templateEnemies)
            {
                enemy.Target = Target;
                enemy._questManager = this;
                enemy._wallet = _wallet;
                enemy._randomSpell = _randomSpell;
                enemy.DeadParticles = deadParticles;
            }
        }
        if (quest.Boss > 0 && quest.BossPrefab?.GetComponent<Boss>() is { } boss)
        {
            boss.Target = Target;
            boss._wallet = _wallet;
            boss._questManager = this;
        }
    }

    public void PlayerWinner()
    {
        if (_tempWave != CurrentQuest.Wave || isWinner || MainBuild.Isdead) return;
        NextLevel();
    }

    private void NextLevel()
    {
        _playerData.SetLevel();
        CheckWaveLevel();
        _groupCouner = 0;
        _tempWave = 0;
        SetEnemyTarget();
    }

    /// <summary>The continue after defeat: resume this run, at this level's data, in a fresh scene.</summary>
    public void AdsPlayerContinue()
    {
        PlayerPrefs.SetInt(SaveKeys.WaveLevelContinue, _waveLevel);
        PlayerPrefs.SetInt(SaveKeys.TempLevel, _playerData.level);
        ContinueCounter++;
        Scenes.LoadScene(0);
    }

    public void AdsX2WinMoneyText()
    {
        if (_moneyReward is null) return;
        _moneyReward.Content = (CurrentQuest.money * 2).ToString(CultureInfo.InvariantCulture);
        _moneyReward.Color = new Color(0.9411765f, 0.45882353f, 1f, 1f);
    }

    public void TempCouner(int value) => _tempAllCouner += value;

    public void BossDead() => _tempBoos = 0;

    public void TapKilled(int value) => _tempTapKilled += value;

    /// <summary>The debug level skip (key N): a level-up without the winner and castle checks.</summary>
    public void TestingWaveDeleteThisFunc() => NextLevel();
}
