/*
 * Checks when and whom particle effects hit, with timing counted in frames of 0.02 s. Area shots
 * wait out their flight time and then hit objects within a radius once, while cone streams hit at
 * a fixed interval for as long as they play. A hit is reported to both sides through
 * OnParticleCollision, so the tests read one HitLog on the effect and one on each target. Targets
 * must be placed and the effect configured before Play, after which RunFrames moves time to just
 * before or just after an expected hit. Other tests cover effects that are stopped, disabled,
 * destroyed or reused while a shot is in flight.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class ParticleHitTests
{
    private const float Step = 0.02f; // one physics step per frame

    private sealed class HitLog : Component
    {
        public List<string> Hits = new();

        /// <summary>
        /// Logs the other party's name: on the effect this lists what was hit, on a target it lists
        /// which effect hit it.
        /// </summary>
        protected internal override void OnParticleCollision(GameObject other) => Hits.Add(other.Name);
    }

    private static GameObject Target<T>(GameHost host, string name, Vector3 at, bool trigger = false) where T : Collider, new()
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<T>().IsTrigger = trigger;
        go.AddComponent<HitLog>();
        return go;
    }

    /// <summary>
    /// The effect stays at its default position and keeps its default settings unless a test
    /// changes them, so some tests depend on the default flight time, radius and range.
    /// </summary>
    private static (ParticleSystem Effect, HitLog Log) Effect(GameHost host, ParticleHitKind kind)
    {
        var go = host.CreateObject("effect");
        var ps = go.AddComponent<ParticleSystem>();
        ps.HitKind = kind;
        return (ps, go.AddComponent<HitLog>());
    }

    private static List<string> HitsOf(GameHost host, string name) => host.Find(name)!.GetComponent<HitLog>()!.Hits;

    [Fact]
    public void AThrownShotFliesItsArcFromTheLaunchPointAndLandsWhereItWasAimedAtTheThrow()
    {
        var host = new GameHost();
        var (shot, log) = Effect(host, ParticleHitKind.Area);
        shot.FlightTime = 1f;
        shot.HitRadius = 1f;
        shot.ArcHeight = 5f;
        var arm = host.CreateObject("arm");
        arm.Transform.Position = new Vector3(-10, 2, 0);
        shot.LaunchPoint = arm.Transform;
        shot.Transform.Position = new Vector3(10, 0, 0);
        Target<BoxCollider>(host, "aimed", new Vector3(10, 0, 0));
        // Stands where the effect is moved after the throw, so it would be hit if the landing
        // followed the effect.
        Target<BoxCollider>(host, "moved", new Vector3(0, 0, 20));
        var shots = new List<ThrownShot>();

        shot.Play();
        // Aimed at the throw: moving the effect afterwards moves neither the arc nor the landing.
        shot.Transform.Position = new Vector3(0, 0, 20);
        // 25 frames of 0.02 s are 0.5 s, half of the flight.
        host.RunFrames(25, Step);
        host.Particles.CollectThrownShots(shots);
        var flying = Assert.Single(shots);
        Assert.Equal(new Vector3(-10, 2, 0), flying.From);
        Assert.Equal(new Vector3(10, 0, 0), flying.To);
        Assert.Equal(0.5f, flying.Progress, 2);
        // Halfway between heights 2 and 0 the straight line is at 1, and the arc adds its full
        // height of 5 there, giving 6.
        Assert.Equal(new Vector3(0, 1 + 5, 0).Y, flying.PositionAt(0.5f).Y, 3);
        Assert.Equal(new Vector3(-10, 2, 0), flying.PositionAt(0f));
        Assert.Empty(log.Hits);

        // This makes 51 frames or 1.02 s in all, just past the landing.
        host.RunFrames(26, Step);
        Assert.Equal(new[] { "aimed" }, log.Hits);
        host.Particles.CollectThrownShots(shots);
        // The list still held the flying shot from the first call, so this also shows that
        // collecting clears old entries.
        Assert.Empty(shots);
    }

    [Fact]
    public void AnAreaShotLandsAfterItsFlightAndHitsEachObjectInReachOnce()
    {
        var host = new GameHost();
        var (shot, log) = Effect(host, ParticleHitKind.Area);
        shot.FlightTime = 0.5f;
        shot.HitRadius = 2f;
        shot.GameObject.AddComponent<SphereCollider>();      // the effect's own object is never hit
        Target<BoxCollider>(host, "near", new Vector3(1, 0, 0));
        Target<SphereCollider>(host, "edge", new Vector3(2.4f, 0, 0)); // surface at 1.9
        Target<SphereCollider>(host, "far", new Vector3(2.6f, 0, 0));  // surface at 2.1
        var twin = Target<BoxCollider>(host, "twin", new Vector3(0, 0, 1));
        twin.AddComponent<CapsuleCollider>();                  // two colliders, one object
        Target<SphereCollider>(host, "zone", new Vector3(0, 0, -1), trigger: true);

        shot.Play();
        host.RunFrames(24, Step); // 0.48 s: still in flight
        Assert.Empty(log.Hits);

        // 26 frames are 0.52 s, just past the flight time of 0.5 s.
        host.RunFrames(2, Step);
        // The expected order is the order in which the targets were created. Reach is measured to
        // the surface, so "edge" counts although its centre is 2.4 away, and the trigger "zone" is
        // left out because HitTriggers is off.
        Assert.Equal(new[] { "near", "edge", "twin" }, log.Hits);
        Assert.Equal(new[] { "effect" }, HitsOf(host, "near"));
        Assert.Equal(new[] { "effect" }, HitsOf(host, "twin"));
        Assert.Empty(HitsOf(host, "far"));
        Assert.Empty(HitsOf(host, "zone"));

        host.RunFrames(100, Step);
        Assert.Equal(3, log.Hits.Count); // one shot, one hit each

        shot.Play();
        host.RunFrames(30, Step);
        // A second Play launches a new shot that may hit the same three objects again.
        Assert.Equal(6, log.Hits.Count);
    }

    [Fact]
    public void AnAreaShotHitsWhereTheEffectStandsWhenItLands()
    {
        var host = new GameHost();
        var (shot, log) = Effect(host, ParticleHitKind.Area);
        Target<SphereCollider>(host, "start", Vector3.Zero);
        Target<SphereCollider>(host, "landing", new Vector3(10, 0, 0));

        shot.Play();
        // No LaunchPoint is set here, so the landing place is read when the shot lands, unlike
        // that of a thrown shot, which is fixed at the throw.
        shot.Transform.Position = new Vector3(10, 0, 0);
        host.RunFrames(30, Step);

        Assert.Equal(new[] { "landing" }, log.Hits);
    }

    [Fact]
    public void AreaShotsCanCountTriggerVolumesWhenAsked()
    {
        var host = new GameHost();
        var (shot, log) = Effect(host, ParticleHitKind.Area);
        // The target is a trigger, which an area shot passes over unless this is set.
        shot.HitTriggers = true;
        Target<SphereCollider>(host, "zone", new Vector3(0, 0, -1), trigger: true);

        shot.Play();
        host.RunFrames(30, Step);

        Assert.Equal(new[] { "zone" }, log.Hits);
    }

    [Theory]
    [InlineData("stop", 1)]       // particles already in flight still land
    [InlineData("disable", 0)]
    [InlineData("deactivate", 0)]
    [InlineData("destroy", 0)]
    public void AShotInFlightLandsUnlessItsEffectIsGone(string action, int expectedHits)
    {
        var host = new GameHost();
        var (shot, _) = Effect(host, ParticleHitKind.Area);
        Target<SphereCollider>(host, "unit", Vector3.Zero);
        shot.Play();
        // 0.1 s into the flight, so the action below meets a shot that has not landed.
        host.RunFrames(5, Step);

        switch (action)
        {
            case "stop": shot.Stop(); break;
            case "disable": shot.Enabled = false; break;
            case "deactivate": shot.GameObject.SetActive(false); break;
            case "destroy": host.Destroy(shot.GameObject); break;
        }
        if (action is "disable" or "deactivate")
        {
            // Coming back before the landing time does not revive the old shot.
            shot.Enabled = true;
            shot.GameObject.SetActive(true);
        }
        // Long enough to pass the old landing time, so a revived shot would show up as a hit.
        host.RunFrames(40, Step);

        Assert.Equal(expectedHits, HitsOf(host, "unit").Count);
    }

    [Fact]
    public void AShotOfADestroyedEffectDoesNotLandFromTheCopyMadeInItsObject()
    {
        var host = new GameHost();
        var template = host.CreateTemplate("effect");
        var ps = template.AddComponent<ParticleSystem>();
        ps.HitKind = ParticleHitKind.Area;
        // The long flight leaves time to destroy the object and hand it out again before the shot
        // is due.
        ps.FlightTime = 1f;
        Target<SphereCollider>(host, "unit", Vector3.Zero);
        var first = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        first.GetComponent<ParticleSystem>()!.Play();
        host.RunFrames(5, Step);

        host.Destroy(first);
        host.Step(0.001f); // no physics step: the shot is still listed when the object is handed out again
        var second = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        // The test rests on this reuse: with a different object, a stale shot could not be
        // mistaken for one of the new effect.
        Assert.Same(first, second);
        Assert.Empty(host.Particles.Shots);
        // 1.2 s passes the old landing time of 1 s. The second copy never calls Play, so any hit
        // would come from the old shot.
        host.RunFrames(60, Step);

        Assert.Empty(HitsOf(host, "unit"));
    }

    [Fact]
    public void AnEffectOnAnInactiveObjectDoesNotPlay()
    {
        var host = new GameHost();
        var (shot, _) = Effect(host, ParticleHitKind.Area);
        shot.GameObject.SetActive(false);

        shot.Play();

        Assert.False(shot.IsPlaying);
        // Play on an inactive object is dropped: it neither marks the effect as playing nor lists
        // a shot.
        Assert.Equal(0, host.Particles.ShotsInFlight);
    }

    [Fact]
    public void AConeStreamHitsWhatIsInsideItEveryIntervalWhilePlaying()
    {
        var host = new GameHost();
        var (fire, log) = Effect(host, ParticleHitKind.Cone);
        fire.HitRange = 5f;
        // Measured from the axis to the cone's side, not across the whole cone. "side" has its
        // centre at 33.7 degrees and is still hit, because part of its surface lies within 30.
        fire.ConeAngle = 30f;
        fire.HitInterval = 0.2f;
        fire.Loop = true;
        Target<SphereCollider>(host, "ahead", new Vector3(0, 0, 3));
        Target<SphereCollider>(host, "side", new Vector3(2f, 0, 3));      // nearest point at 26.6 degrees
        Target<SphereCollider>(host, "wide", new Vector3(3f, 0, 3));      // nearest point at 39.8 degrees
        Target<SphereCollider>(host, "reach", new Vector3(0, 0, 5.4f));   // surface at 4.9
        Target<SphereCollider>(host, "beyond", new Vector3(0, 0, 5.6f));  // surface at 5.1
        Target<SphereCollider>(host, "behind", new Vector3(0, 0, -2));
        var twin = Target<SphereCollider>(host, "twin", new Vector3(-1, 0, 2));
        // A second collider on the same object must not double its hits: it gets six like the
        // others.
        twin.AddComponent<BoxCollider>();

        fire.Play();
        host.RunFrames(50, Step); // hits at 0, 0.2, 0.4, 0.6, 0.8 and 1.0 s

        foreach (var name in new[] { "ahead", "side", "reach", "twin" })
        {
            Assert.Equal(6, log.Hits.Count(h => h == name));
            Assert.Equal(6, HitsOf(host, name).Count);
        }
        foreach (var name in new[] { "wide", "beyond", "behind" })
            Assert.Empty(HitsOf(host, name));

        fire.Play(); // already playing: the cadence goes on, no extra hit
        host.RunFrames(5, Step);
        // Four targets with six hits each make 24. The extra frames reach 1.1 s and the next hit
        // is due at 1.2 s, so a restarted cadence would show here.
        Assert.Equal(24, log.Hits.Count);

        // Stopping a stream ends its hits, whereas an area shot already in flight still lands
        // after Stop.
        fire.Stop();
        host.RunFrames(50, Step);
        Assert.Equal(24, log.Hits.Count);
    }

    [Fact]
    public void AConePointsWhereItsObjectFaces()
    {
        var host = new GameHost();
        var (fire, log) = Effect(host, ParticleHitKind.Cone);
        fire.Loop = true;
        fire.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0); // +Z turned to +X
        Target<SphereCollider>(host, "east", new Vector3(3, 0, 0));
        Target<SphereCollider>(host, "north", new Vector3(0, 0, 3));

        fire.Play();
        // One frame is enough because a stream's first hit comes at time 0.
        host.RunFrames(1, Step);

        Assert.Equal(new[] { "east" }, log.Hits);
    }

    [Fact]
    public void AHandlerThatDestroysWhatItHitsIsSafe()
    {
        var host = new GameHost();
        var (shot, _) = Effect(host, ParticleHitKind.Area);
        var killer = shot.GameObject.AddComponent<Killer>();
        // The four spheres lie within 0.6 of the effect, so one landing hits them all.
        for (var i = 0; i < 4; i++) Target<SphereCollider>(host, $"u{i}", new Vector3(i * 0.2f, 0, 0));

        shot.Play();
        host.RunFrames(30, Step);

        // Each victim is destroyed while the same landing is still being reported, so a count of 4
        // shows that no later target was skipped.
        Assert.Equal(4, killer.Killed);
        Assert.Equal(0, host.Physics.ColliderCount);
    }

    private sealed class Killer : Component
    {
        public int Killed;

        protected internal override void OnParticleCollision(GameObject other)
        {
            Killed++;
            // Destroys the target from inside the hit callback, the case this test exists for.
            Destroy(other);
        }
    }
}
