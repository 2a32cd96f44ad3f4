namespace Bulwark.Game.Powers;

/// <summary>A flying part of a spell (the bomber's plane, a falling bomb): moves straight to <see cref="point"/> and is removed once beyond x = 40.</summary>
public class SpellTranslate : Component
{
    public const float RemoveBeyondX = 40f;

    public Transform point = null!;
    public float _speed;

    protected override void Update()
    {
        Transform.Position = VectorUtil.MoveTowards(Transform.Position, point.Position, _speed * Time.DeltaTime);
        if (Transform.Position.X > RemoveBeyondX) Destroy(GameObject);
    }
}

/// <summary>
/// Holds a bomb out of play until the plane flies over it, then lets it fall: the bomb shows, its collider (for
/// the tap) switches on and its fall starts.
/// </summary>
public class BombRelease : Component
{
    public Transform _plane = null!;
    public SpellTranslate _fall = null!;
    public GameObject _model = null!;
    public Collider? _collider;
    private bool _released;

    protected override void Update()
    {
        if (_released) return;
        // A plane already gone has passed every bomb.
        if (_plane.GameObject.IsAlive() && _plane.Position.X < Transform.Position.X) return;
        _released = true;
        _model.SetActive(true);
        if (_collider is not null) _collider.Enabled = true;
        _fall.Enabled = true;
    }
}
