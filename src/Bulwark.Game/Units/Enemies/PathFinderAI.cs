namespace Bulwark.Game.Units.Enemies;

/// <summary>A straight-line mover: each physics step it turns to its target and moves at most speed / 100 towards it.</summary>
public class PathFinderAI : Component
{
    public float speed;
    public float stopDistance;
    internal Transform _transformAI = null!;
    internal Vector3 _targetPosition;
    internal bool _isStop;

    protected override void Awake() => _transformAI = Transform;

    protected override void FixedUpdate()
    {
        if (_isStop) return;
        _transformAI.LookAt(_targetPosition);
        var position = _transformAI.Position;
        var step = speed / 100f;
        var to = _targetPosition - position;
        var distance = to.Length();
        _transformAI.Position = distance <= step ? _targetPosition : position + to / distance * step;
    }

    public void SetTagret(Vector3 target) => _targetPosition = target;

    public bool IsStop(bool value)
    {
        _isStop = value;
        return value;
    }
}
