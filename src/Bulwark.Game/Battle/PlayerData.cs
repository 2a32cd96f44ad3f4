using Bulwark.Game.Shared;

namespace Bulwark.Game.Battle;

/// <summary>The level of the current run (0-based, shown plus one) and the record level.</summary>
public class PlayerData : Component
{
    public DataEvent? LevelChange;
    public int level;
    public int recordLevel;

    protected override void Awake()
    {
        LevelChange ??= new DataEvent();
        recordLevel = StoredValues.Int(PlayerPrefs, SaveKeys.RecordLevel);
        // A continue carries the level of the run across the reload.
        if (PlayerPrefs.HasKey(SaveKeys.TempLevel))
        {
            level = StoredValues.Int(PlayerPrefs, SaveKeys.TempLevel);
            PlayerPrefs.DeleteKey(SaveKeys.TempLevel);
        }
    }

    public int GetLevel() => level;

    public int GetRecordLevel() => recordLevel;

    public void SetLevel()
    {
        level = StoredValues.Add(level, 1);
        LevelChange!.Invoke(level);
        if (recordLevel < level)
        {
            recordLevel = level;
            PlayerPrefs.SetInt(SaveKeys.RecordLevel, recordLevel);
        }
    }

    public void SetRecordLevel()
    {
        recordLevel = level;
        PlayerPrefs.SetInt(SaveKeys.RecordLevel, recordLevel);
    }
}
