using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class RigidbodyTests
{
    private sealed class Roller : Component
    {
        public Vector3 Torque;

        protected internal override void Update() => GetComponent<Rigidbody>()!.AddTorque(Torque * Time.DeltaTime);
    }

    [Fact]
    public void TorqueSpinsTheBodyAboutWorldAxesWhateverItsFacing()
    {
        var host = new GameHost();
        var ball = host.CreateObject("ball");
        ball.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0); // its own X now points along world -Z
        var body = ball.AddComponent<Rigidbody>();
        body.AngularDrag = 0f;
        body.AddTorque(new Vector3(MathF.PI / 2f, 0, 0)); // a quarter turn per second about world X

        host.RunFor(1f, 0.02f);

        // Turning about world X carries the ball's up axis from +Y towards +Z.
        var up = ball.Transform.Up;
        Assert.True(Vector3.Distance(up, Vector3.UnitZ) < 0.05f, $"up is {up}");
    }

    [Fact]
    public void SpinIsCappedAndFadesWithDrag()
    {
        var host = new GameHost();
        var ball = host.CreateObject("ball");
        var body = ball.AddComponent<Rigidbody>();
        var roller = ball.AddComponent<Roller>();
        roller.Torque = new Vector3(100, 0, 0);

        host.RunFor(1f, 0.02f);
        Assert.Equal(body.MaxAngularVelocity, body.AngularVelocity.Length(), 3);

        roller.Torque = Vector3.Zero;
        body.AngularDrag = 2f;
        host.RunFor(1f, 0.02f);
        Assert.True(body.AngularVelocity.Length() < body.MaxAngularVelocity * 0.2f);
    }
}
