namespace Bulwark.Game.Presentation;

/// <summary>Rolls its body with the movement keys: the input axes spin it about the world's x and z axes.</summary>
public class PlayerController : Component
{
    public float Speed;
    internal Rigidbody? _rigidbody;

    protected override void Start() => _rigidbody = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (_rigidbody is null) return;
        var step = Speed * Time.DeltaTime;
        _rigidbody.AddTorque(new Vector3(Input.GetAxis("Horizontal") * step, 0f, Input.GetAxis("Vertical") * step));
    }
}
