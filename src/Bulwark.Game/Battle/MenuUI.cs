using System.Globalization;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Presentation;
using Bulwark.Game.Rewards;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Battle;

/// <summary>
/// The menu layer over the battlefield: record level, player name, start. Starting a game hides it, shows
/// the battle layer and sets <see cref="IsGame"/>, which lets the spawner run.
/// </summary>
public class MenuUI : Component
{
    public const int GameStartSound = 7;
    public const string StartButtonName = "StartButton";

    public static MenuUI? Instance { get; internal set; }

    /// <summary>A battle is running; cleared when a menu is created.</summary>
    public static bool IsGame;

    public GameObject _pauseButton = null!;
    public GameObject GameUIWrapper = null!;
    public GameObject MenuUIWrapper = null!;
    public List<GameObject> PlayerInfoLevel = new();
    public List<Text> RecordLevelDisplayText = new();
    public Text _usernameText = null!;

    /// <summary>The box the name is typed in, if any; it keeps <see cref="_usernameText"/> in step with what is typed.</summary>
    public InputField? _usernameField;

    internal PlayerData _playerData = null!;
    internal AudioManager _audioManager = null!;
    internal Wallet? _wallet;
    internal AppMetEvents _appMetEvents = null!;
    internal RandomChest _randomChest = null!;

    protected override void Awake()
    {
        Instance = this;
        IsGame = false;
        PlayerInfoLevel[1].SetActive(false);
        PlayerInfoLevel[0].SetActive(true);
        _audioManager = GetComponent<AudioManager>()!;
        _playerData = FindObjectOfType<PlayerData>()!;
        _appMetEvents = FindObjectOfType<AppMetEvents>()!;
        _randomChest = FindObjectOfType<RandomChest>()!;
        if (_usernameField is not null) _usernameField.Text = _usernameText.Content;
    }

    protected override void Start()
    {
        Host.Screen.KeepAwake = true;
        var record = (_playerData.recordLevel + 1).ToString(CultureInfo.InvariantCulture);
        foreach (var label in RecordLevelDisplayText) label.Content = record;
        if (PlayerPrefs.HasKey(SaveKeys.NextLevel))
        {
            StartGame();
            PlayerPrefs.DeleteKey(SaveKeys.NextLevel);
        }
        if (PlayerPrefs.HasKey(SaveKeys.Username)) ShowName(PlayerPrefs.GetString(SaveKeys.Username));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The start control; also a "NextLevel" reload and a continue start a game through it.</summary>
    public void StartGame()
    {
        if (PlayerPrefs.HasKey(SaveKeys.TutorialUI)) IsGame = true;
        if (!PlayerPrefs.HasKey(SaveKeys.WaveLevelContinue))
        {
            QuestManager.ContinueCounter = 0;
            _appMetEvents.LevelStartEvent("normal", _playerData.level + 1, GameUI.gameCouner);
        }
        _randomChest.StartChestTimer();
        _pauseButton.SetActive(true);
        _audioManager.SFXPlay(GameStartSound);
        GameUIWrapper.SetActive(true);
        MenuUIWrapper.SetActive(false);
        PlayerInfoLevel[0].SetActive(false);
        PlayerInfoLevel[1].SetActive(true);
        Time.TimeScale = AdsButton.TimeScaleValue;
    }

    /// <summary>Stores and shows a name (the store's login reports the account nickname here).</summary>
    public void SetUserName(string name)
    {
        PlayerPrefs.SetString(SaveKeys.Username, name);
        ShowName(name);
    }

    /// <summary>The name control: stores what the name label shows.</summary>
    public void SaveUserName() => PlayerPrefs.SetString(SaveKeys.Username, _usernameText.Content);

    private void ShowName(string name)
    {
        _usernameText.Content = name;
        if (_usernameField is not null) _usernameField.Text = name;
    }
}
