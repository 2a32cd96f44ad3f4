namespace Bulwark.Game.Economy;

/// <summary>
/// Writes every timed upgrade's remaining time, always together with the last-session stamp (one frame, one
/// commit): on request, and every few seconds of real time while a countdown runs, so a crash loses little and
/// never counts time twice.
/// </summary>
public class SaveTimers : Component
{
    internal List<UpgradeDetails> _upgradeDetails = new();
    internal int _count;
    internal bool _collected;
    internal TimeLastSession? _timeLastSession;
    internal double _nextSave;

    /// <summary>Scene data: real seconds between saves while a countdown runs.</summary>
    public float _saveEvery = 2f;

    protected override void Start()
    {
        Collect();
        _nextSave = Host.Clock.RealtimeSeconds + _saveEvery;
    }

    // Also on a save that comes before the scene start (a focus change right after a load).
    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        _upgradeDetails = FindObjectsOfType<UpgradeDetails>();
        _count = _upgradeDetails.Count;
        _timeLastSession = FindObjectOfType<TimeLastSession>();
    }

    // After the frame's updates: the times written are the ones the frame's clock stamps.
    protected override void LateUpdate()
    {
        var now = Host.Clock.RealtimeSeconds;
        if (now < _nextSave) return;
        _nextSave = now + _saveEvery;
        for (var i = 0; i < _count; i++)
        {
            if (_upgradeDetails[i]._isprocess != 1) continue;
            SaveTimerEvent();
            return;
        }
    }

    /// <summary>Writes every item's remaining time and the stamp of now.</summary>
    public void SaveTimerEvent()
    {
        Collect();
        for (var i = 0; i < _count; i++)
            if (_upgradeDetails[i].IsAlive()) _upgradeDetails[i].SaveTimer();
        if (_timeLastSession.IsAlive()) _timeLastSession.WriteStamp();
    }
}
