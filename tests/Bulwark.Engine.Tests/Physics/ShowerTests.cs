/*
 * Checks area effects that fire repeated shots: how many land, where they land, what they hit, and
 * that a seed makes them repeatable. Each test configures an effect with Shower, starts it with
 * Play, then lets LandingsOver step the host and gather the landing points.
 */
using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class ShowerTests
{
    private const float Step = 0.02f;

    private sealed class HitLog : Component
    {
        public List<string> Hits = new();

        protected internal override void OnParticleCollision(GameObject other) => Hits.Add(other.Name);
    }

    /// <summary>
    /// Returns the effect configured but not started, so a test can still move it or add components
    /// before Play.
    /// </summary>
    private static ParticleSystem Shower(GameHost host, float interval, Vector2 spread)
    {
        var go = host.CreateObject("shower");
        var ps = go.AddComponent<ParticleSystem>();
        ps.HitKind = ParticleHitKind.Area;
        ps.Loop = true;
        ps.FlightTime = 0.1f;
        ps.HitRadius = 0.5f;
        ps.RepeatInterval = interval;
        ps.ShotSpread = spread;
        return ps;
    }

    /// <summary>
    /// Reads the landed shots after each single step and adds them up, so the exact counts in the
    /// tests rely on a shot being listed in one step only.
    /// </summary>
    private static List<Vector3> LandingsOver(GameHost host, int frames)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            host.Step(Step);
            foreach (var shot in host.Particles.Landed) points.Add(shot.Point);
        }
        return points;
    }

    [Fact]
    public void AShowerFiresAShotEveryIntervalWhilePlayingInsideItsSpreadAndStopsWithTheEffect()
    {
        var host = new GameHost(new HostOptions { Seed = 3 });
        var shower = Shower(host, 0.2f, new Vector2(6f, 2f));
        shower.Transform.Position = new Vector3(10f, 0f, 0f);

        shower.Play();
        var landings = LandingsOver(host, 50); // 1 s: shots fired at 0, 0.2, ... 0.8 land by 0.9 s

        Assert.Equal(5, landings.Count);
        // The spread is a half-width on each side of the effect's position: 10 - 6 to 10 + 6 in X,
        // and -2 to 2 in Z.
        Assert.All(landings, p => Assert.InRange(p.X, 4f, 16f));
        Assert.All(landings, p => Assert.InRange(p.Z, -2f, 2f));
        Assert.True(landings.Distinct().Count() > 1, "every shot aims at a point of its own");

        shower.Stop();
        Assert.Single(LandingsOver(host, 50)); // the shot fired at 1.0 s was in flight and still lands
    }

    [Fact]
    public void EachShotOfAShowerHitsOnlyWhatLiesAtItsOwnPoint()
    {
        var host = new GameHost(new HostOptions { Seed = 5 });
        var shower = Shower(host, 0.1f, new Vector2(4f, 0f));
        // The log sits on the effect's own object, because hits are reported to the shooter with
        // the struck object as argument.
        var log = shower.GameObject.AddComponent<HitLog>();
        var target = host.CreateObject("target");
        target.AddComponent<SphereCollider>().Radius = 0.5f;   // at the shower's centre

        shower.Play();
        var landings = LandingsOver(host, 200);

        // Shot radius 0.5 and target radius 0.5: a shot hits it when it lands within 1 of the centre.
        var near = landings.Count(p => p.Length() < 1f);
        // 200 frames are 4 s, room for about 40 shots at 0.1 s; the bound leaves slack for timing
        // and shots still in flight.
        Assert.True(landings.Count >= 35);
        // Demands at least one hit and one miss, or the count comparison below would prove little.
        Assert.InRange(near, 1, landings.Count - 1);
        Assert.Equal(near, log.Hits.Count);
    }

    [Fact]
    public void TheSameSeedAimsTheSameShots()
    {
        // Builds a new host each time, so the seed is all that the two runs have in common.
        List<Vector3> Run()
        {
            var host = new GameHost(new HostOptions { Seed = 11 });
            var shower = Shower(host, 0.1f, new Vector2(5f, 5f));
            shower.Play();
            return LandingsOver(host, 60);
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void WithoutAnIntervalAnAreaEffectStillFiresOneShotPerPlay()
    {
        var host = new GameHost();
        // Loop is still on here, yet an interval of 0 must not repeat the shot during the 2 s that
        // follow.
        var shower = Shower(host, 0f, Vector2.Zero);

        shower.Play();

        Assert.Single(LandingsOver(host, 100));
    }
}
