using System.Numerics;

namespace Bulwark.Engine.Tests.Physics;

public class TriggerReportTests
{
    private const float Frame = 0.02f; // one physics step per frame

    /// <summary>Writes "owner+other" / "owner-other" lines into a log the test shares.</summary>
    private sealed class ContactLog : Component
    {
        public List<string> Lines = new();

        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}+{other.Name}");

        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");
    }

    /// <summary>Marks an area the way a poison cloud does: only its presence on the object matters.</summary>
    private sealed class AreaMark : Component { }

    /// <summary>Records whether the object that left still carried an <see cref="AreaMark"/> when it was reported.</summary>
    private sealed class MarkWatcher : Component
    {
        public int Inside;
        public readonly List<bool> LeftWithMark = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.GetComponent<AreaMark>() is not null) Inside++;
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            var mark = other.GetComponent<AreaMark>() is not null;
            LeftWithMark.Add(mark);
            if (mark) Inside--;
        }
    }

    /// <summary>Like a tower: locks on the first thing that enters and switches its own volume off.</summary>
    private sealed class LockOnFirst : Component
    {
        public readonly List<string> Entered = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            Entered.Add(other.Name);
            GetComponent<BoxCollider>()!.Enabled = false;
        }
    }

    private static (GameHost Host, List<string> Log) NewWorld() => (new GameHost(), new List<string>());

    private static T Add<T>(GameHost host, string name, Vector3 at, List<string> log, bool trigger) where T : Collider, new()
    {
        var go = host.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        go.AddComponent<ContactLog>().Lines = log;
        return c;
    }

    [Fact]
    public void EntryAndLeaveAreReportedOnceToBothSides()
    {
        var (host, log) = NewWorld();
        Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true).Size = new Vector3(2, 2, 2);
        var unit = Add<SphereCollider>(host, "unit", new Vector3(5, 0, 0), log, trigger: false);

        host.RunFrames(3, Frame);
        Assert.Empty(log);

        unit.Transform.Position = new Vector3(1.3f, 0, 0); // sphere edge at 0.8, inside the box's face at 1
        host.RunFrames(5, Frame);
        Assert.Equal(new[] { "zone+unit", "unit+zone" }, log);

        log.Clear();
        unit.Transform.Position = new Vector3(1.6f, 0, 0); // edge at 1.1: just clear of the face
        host.RunFrames(3, Frame);
        Assert.Equal(new[] { "zone-unit", "unit-zone" }, log);
        Assert.Equal(0, host.Physics.ContactCount);
    }

    [Fact]
    public void SolidPairsAndCollidersOfOneObjectReportNothing()
    {
        var (host, log) = NewWorld();
        Add<BoxCollider>(host, "wall", Vector3.Zero, log, trigger: false);
        Add<SphereCollider>(host, "rock", new Vector3(0.5f, 0, 0), log, trigger: false);
        var self = Add<BoxCollider>(host, "self", new Vector3(20, 0, 0), log, trigger: true);
        self.GameObject.AddComponent<CapsuleCollider>();

        host.RunFrames(3, Frame);

        Assert.Empty(log);
    }

    [Fact]
    public void TwoTriggerVolumesMeetOnce()
    {
        var (host, log) = NewWorld();
        Add<SphereCollider>(host, "a", Vector3.Zero, log, trigger: true);
        Add<SphereCollider>(host, "b", new Vector3(0.5f, 0, 0), log, trigger: true);

        host.RunFrames(3, Frame);

        Assert.Equal(new[] { "a+b", "b+a" }, log);
    }

    [Theory]
    [InlineData(false)] // off and on within one frame, before any physics step sees the gap
    [InlineData(true)]  // off for a few frames
    public void SwitchingAColliderOffAndOnReportsLeaveThenEntryAgain(bool waitWhileOff)
    {
        var (host, log) = NewWorld();
        Add<SphereCollider>(host, "enemy", Vector3.Zero, log, trigger: true);
        var warrior = Add<CapsuleCollider>(host, "warrior", new Vector3(0.8f, 0, 0), log, trigger: false);
        host.RunFrames(2, Frame);
        log.Clear();

        warrior.Enabled = false;
        Assert.Equal(new[] { "enemy-warrior", "warrior-enemy" }, log); // at once, inside the switch
        if (waitWhileOff) host.RunFrames(3, Frame);
        warrior.Enabled = true;
        host.RunFrames(2, Frame);

        Assert.Equal(new[] { "enemy-warrior", "warrior-enemy", "enemy+warrior", "warrior+enemy" }, log);
    }

    [Fact]
    public void DeactivatingAnObjectReportsLeavingToTheOtherSideAndReactivatingReEnters()
    {
        var (host, log) = NewWorld();
        Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        var unit = Add<BoxCollider>(host, "unit", new Vector3(0.5f, 0, 0), log, trigger: false);
        host.RunFrames(2, Frame);
        log.Clear();

        unit.GameObject.SetActive(false);
        host.RunFrames(2, Frame);
        // The inactive side hears nothing; the zone does, at once.
        Assert.Equal(new[] { "zone-unit" }, log);

        unit.GameObject.SetActive(true);
        host.RunFrames(2, Frame);
        Assert.Equal(new[] { "zone-unit", "zone+unit", "unit+zone" }, log);
    }

    [Fact]
    public void DeactivatingAParentEndsTheContactsOfItsChildren()
    {
        var (host, log) = NewWorld();
        Add<SphereCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        var squad = host.CreateObject("squad");
        var member = Add<SphereCollider>(host, "member", new Vector3(0.3f, 0, 0), log, trigger: false);
        member.Transform.SetParent(squad.Transform);
        host.RunFrames(2, Frame);
        log.Clear();

        squad.SetActive(false);

        Assert.Equal(new[] { "zone-member" }, log);
    }

    [Fact]
    public void AnAreaThatIsDestroyedStopsAffectingWhatStoodInIt()
    {
        var host = new GameHost();
        var cloud = host.CreateObject("cloud");
        cloud.AddComponent<SphereCollider>().IsTrigger = true;
        cloud.AddComponent<AreaMark>();
        var enemy = host.CreateObject("enemy");
        enemy.Transform.Position = new Vector3(0.4f, 0, 0);
        enemy.AddComponent<BoxCollider>();
        var watcher = enemy.AddComponent<MarkWatcher>();
        host.RunFrames(2, Frame);
        Assert.Equal(1, watcher.Inside);

        host.Destroy(cloud);

        // The leave arrives with the call, while the cloud's components can still be recognised.
        Assert.Equal(new[] { true }, watcher.LeftWithMark);
        Assert.Equal(0, watcher.Inside);
        host.RunFrames(3, Frame);
        Assert.Single(watcher.LeftWithMark);
    }

    [Fact]
    public void DestroyingTheSolidSideReportsLeavingToTheTriggerSide()
    {
        var (host, log) = NewWorld();
        Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        var unit = Add<SphereCollider>(host, "unit", Vector3.Zero, log, trigger: false);
        host.RunFrames(2, Frame);
        log.Clear();

        host.Destroy(unit.GameObject, 0.1f);
        host.RunFrames(10, Frame);

        Assert.Equal(new[] { "zone-unit" }, log);
        Assert.Equal(0, host.Physics.ContactCount);
        Assert.Equal(1, host.Physics.ColliderCount);
    }

    [Fact]
    public void AVolumeSwitchedOffByAnEntryHandlerHearsOnlyThatEntry()
    {
        var host = new GameHost();
        var log = new List<string>();
        var tower = host.CreateObject("tower");
        tower.AddComponent<BoxCollider>().IsTrigger = true;
        tower.GetComponent<BoxCollider>()!.Size = new Vector3(6, 2, 6);
        var locker = tower.AddComponent<LockOnFirst>();
        for (var i = 0; i < 3; i++)
            Add<SphereCollider>(host, $"enemy{i}", new Vector3(i - 1, 0, 0), log, trigger: false);

        host.RunFrames(3, Frame);

        var first = Assert.Single(locker.Entered);
        // The first enemy heard the entry and then the leave; the others heard nothing at all.
        Assert.Equal(new[] { $"{first}+tower", $"{first}-tower" }, log);
        Assert.Equal(0, host.Physics.ContactCount);

        tower.GetComponent<BoxCollider>()!.Enabled = true;
        host.RunFrames(1, Frame);
        Assert.Equal(2, locker.Entered.Count); // locks again on switching back on
    }

    [Fact]
    public void RotatedBoxesAreTestedAsTurnedNotAsTheirBoundingBox()
    {
        var (host, log) = NewWorld();
        var zone = Add<BoxCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        zone.Size = new Vector3(2, 2, 2);
        zone.Transform.Rotation = QuaternionUtil.Euler(0, 45, 0);
        // Near the corner of the turned box's bounding square (x, z up to 1.414) but outside the box itself.
        var unit = Add<SphereCollider>(host, "unit", new Vector3(1.1f, 0, 1.1f), log, trigger: false);
        unit.Radius = 0.3f;
        host.RunFrames(2, Frame);
        Assert.Empty(log);

        unit.Transform.Position = new Vector3(1.3f, 0, 0); // inside the turned box's tip at x = 1.414
        host.RunFrames(2, Frame);
        Assert.Equal(new[] { "zone+unit", "unit+zone" }, log);
    }

    [Fact]
    public void ScaleAndCentreMoveTheVolume()
    {
        var (host, log) = NewWorld();
        var zone = Add<SphereCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        zone.Center = new Vector3(0, 0, 2);          // local offset, scaled with the object
        zone.Transform.LocalScale = new Vector3(2f); // radius 1, centre at z = 4
        Add<SphereCollider>(host, "near", new Vector3(0, 0, 5.4f), log, trigger: false);
        Add<SphereCollider>(host, "origin", Vector3.Zero, log, trigger: false);

        host.RunFrames(2, Frame);

        Assert.Equal(new[] { "zone+near", "near+zone" }, log);
    }

    [Fact]
    public void PausedTimeRunsNoPhysicsSteps()
    {
        var (host, log) = NewWorld();
        Add<SphereCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        Add<SphereCollider>(host, "unit", Vector3.Zero, log, trigger: false);
        host.Time.TimeScale = 0f;
        host.RunFrames(10, Frame);
        Assert.Empty(log);

        host.Time.TimeScale = 1f;
        host.RunFrames(1, Frame);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void CopiesOfAnOverlappingObjectReportTheirOwnEntries()
    {
        var (host, log) = NewWorld();
        Add<SphereCollider>(host, "zone", Vector3.Zero, log, trigger: true);
        var unit = Add<SphereCollider>(host, "unit", Vector3.Zero, log, trigger: false);
        host.RunFrames(2, Frame);
        log.Clear();

        var copy = host.Instantiate(unit.GameObject, new Vector3(0.2f, 0, 0), Quaternion.Identity, null);
        copy.Name = "copy";
        var copyLog = copy.GetComponent<ContactLog>()!;
        host.RunFrames(2, Frame);
        host.Destroy(copy);

        // A copy gets its own log list, so only the zone's side shows here.
        Assert.Equal(new[] { "zone+copy", "zone-copy" }, log);
        Assert.Equal(new[] { "copy+zone" }, copyLog.Lines);
        Assert.Equal(1, host.Physics.ContactCount); // the original's contact is untouched
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void CollidersLeavingInAnyOrderLeaveTheOthersContactsAsTheyWere(int unitsPerZone)
    {
        // Switching off early-registered colliders moves later ones into their places; the contacts of the moved
        // ones must neither end nor start again, and must still end when they really do. Crowded volumes keep
        // their contacts differently from lone ones, so both are covered.
        var (host, log) = NewWorld();
        var zones = new List<SphereCollider>();
        for (var i = 0; i < 4; i++) zones.Add(Add<SphereCollider>(host, $"zone{i}", new Vector3(i * 10, 0, 0), log, trigger: true));
        var units = new List<SphereCollider>();
        for (var i = 0; i < 4; i++)
            for (var u = 0; u < unitsPerZone; u++)
                units.Add(Add<SphereCollider>(host, $"unit{i}.{u}", new Vector3(i * 10 + 0.1f * u, 0, 0.3f), log, trigger: false));
        host.RunFrames(2, Frame);
        Assert.Equal(4 * unitsPerZone, host.Physics.ContactCount);
        log.Clear();

        zones[0].Enabled = false;
        units[unitsPerZone].Enabled = false; // the first unit at zone1
        host.RunFrames(3, Frame);
        var expected = new List<string>();
        for (var u = 0; u < unitsPerZone; u++) expected.AddRange(new[] { $"zone0-unit0.{u}", $"unit0.{u}-zone0" });
        expected.AddRange(new[] { "zone1-unit1.0", "unit1.0-zone1" });
        Assert.Equal(expected.Order(), log.Order());
        Assert.Equal(3 * unitsPerZone - 1, host.Physics.ContactCount);

        log.Clear();
        units[^1].Transform.Position = new Vector3(60, 0, 0);
        host.RunFrames(2, Frame);
        var last = units[^1].Name;
        Assert.Equal(new[] { $"zone3-{last}", $"{last}-zone3" }, log);
        Assert.Equal(3 * unitsPerZone - 2, host.Physics.ContactCount);
    }
}
