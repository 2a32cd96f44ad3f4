using System.Collections;
using System.Numerics;

namespace Bulwark.Engine.Tests.Scenes;

/// <summary>
/// Destroyed copies are handed out again by later copies. What must hold: a reused copy starts exactly as a fresh
/// one would (lifecycle, routines, triggers, animator, fields and collections), and nothing that held the old one can
/// reach the new one through a delayed destroy.
/// </summary>
public class CopyReuseTests
{
    private const float Frame = 0.02f; // one physics step per frame

    /// <summary>Shared by every copy (a plain object is not copied with them).</summary>
    public sealed class Journal
    {
        public readonly List<string> Lines = new();

        public void Add(string line) => Lines.Add(line);
    }

    /// <summary>A unit that writes everything it goes through, with the frame, into a journal outside its tree.</summary>
    public sealed class Walker : Component
    {
        public Journal Journal = null!;
        public int Health = 10;
        public List<int> Marks = new();
        public Transform? Blade;
        public Animator? Body;
        public int Ticks;

        private string At => $"{Host.Time.FrameCount}:{Name}";

        protected internal override void Awake() => Journal.Add($"{At} awake health={Health} marks={string.Join(',', Marks)} blade={Blade?.GameObject.Name} run={Body?.GetBool("run")}");

        protected internal override void OnEnable() => Journal.Add($"{At} enable");

        protected internal override void Start()
        {
            Journal.Add($"{At} start at={Transform.Position.X:0.00} ticks={Ticks}");
            StartCoroutine(Tick());
        }

        protected internal override void Update()
        {
            Transform.Position += new Vector3(1f, 0f, 0f) * Time.DeltaTime;
            Health--;
            Marks.Add(Health);
            Body?.SetBool("run", true);
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                Ticks++;
                Journal.Add($"{At} tick {Ticks}");
            }
        }

        protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{At} enter {other.Name} health={Health}");

        protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{At} exit {other.Name}");

        protected internal override void OnDestroy() => Journal.Add($"{At} destroy");
    }

    private sealed class World
    {
        public readonly GameHost Host;
        public readonly Journal Journal = new();
        public readonly GameObject Template;

        public World(bool reuse)
        {
            Host = new GameHost(new HostOptions { ReuseCopies = reuse, FixedDeltaTime = Frame });
            // A trigger volume the walkers reach after about a second of walking.
            var gate = Host.CreateObject("gate");
            gate.Transform.Position = new Vector3(1.5f, 0f, 0f);
            gate.AddComponent<BoxCollider>().IsTrigger = true;

            Template = Host.CreateTemplate("walker");
            var walker = Template.AddComponent<Walker>();
            walker.Journal = Journal;
            walker.Marks.Add(7);
            Template.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            var blade = Host.CreateObject("blade", Template.Transform);
            blade.AddComponent<Idle>();
            var body = Host.CreateObject("body", Template.Transform);
            walker.Blade = blade.Transform;
            walker.Body = body.AddComponent<Animator>();
        }

        public GameObject Copy() => Host.Instantiate(Template, Vector3.Zero, Quaternion.Identity, null);

        public void Run(float seconds) => Host.RunFor(seconds, Frame);

        /// <summary>A walker's whole life, then a second one from the same template: the journal of both.</summary>
        public (GameObject First, GameObject Second) TwoLives()
        {
            var first = Copy();
            Run(2f);
            Host.Destroy(first);
            Run(0.1f);
            var second = Copy();
            Run(2f);
            return (first, second);
        }
    }

    [Fact]
    public void ASecondLifeInAReusedCopyGoesExactlyAsInAFreshOne()
    {
        var fresh = new World(reuse: false);
        var reused = new World(reuse: true);

        var (freshFirst, freshSecond) = fresh.TwoLives();
        var (first, second) = reused.TwoLives();

        Assert.NotSame(freshFirst, freshSecond);
        Assert.Same(first, second);
        Assert.Equal(1, second.Generation);
        Assert.Equal(1, second.GetComponent<Walker>()!.Generation);
        Assert.Equal(fresh.Journal.Lines, reused.Journal.Lines);
        // The journal holds both lives: lifecycle, routine ticks, the trigger entered, values as the template had them.
        var lines = reused.Journal.Lines;
        Assert.Equal(2, lines.Count(l => l.EndsWith("awake health=10 marks=7 blade=blade run=False", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.Contains(" enter gate", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.EndsWith("tick 19", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFallenBodyAmongACrowdServesTheNextCopyWithoutWaitingForTheSweep()
    {
        // Too few fallen among so many for the end of the frame to sweep them off the object list.
        var w = new World(reuse: true);
        for (var i = 0; i < 100; i++) w.Copy();
        var fallen = w.Copy();
        w.Run(0.5f);
        w.Host.Destroy(fallen);
        w.Run(Frame);

        var next = w.Copy();

        Assert.Same(fallen, next);
        Assert.Single(w.Host.Objects, o => ReferenceEquals(o, next));
        Assert.DoesNotContain(w.Host.Objects, o => o.IsDestroyed);
        Assert.Equal(1, next.GetComponent<Walker>()!.Generation);
        Assert.True(next.ActiveInHierarchy);
    }

    /// <summary>Where a bolt finds its template: a reference in its own tree would be its copy.</summary>
    public sealed class Shelf
    {
        public GameObject Kind = null!;
    }

    /// <summary>On entering "b" it destroys itself and sends a copy of its kind far away.</summary>
    public sealed class Bolt : Component
    {
        public Journal Journal = null!;
        public Shelf Shelf = null!;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Journal.Add($"g{GameObject.Generation} enter {other.Name}");
            if (other.Name != "b") return;
            Destroy(GameObject);
            Host.Instantiate(Shelf.Kind, new Vector3(100f, 0f, 0f), Quaternion.Identity, null);
        }

        protected internal override void OnTriggerExit(Collider other) => Journal.Add($"g{GameObject.Generation} exit {other.Name}");
    }

    /// <summary>Listens after the bolt on the same object.</summary>
    public sealed class Ear : Component
    {
        public Journal Journal = null!;

        protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"g{GameObject.Generation} ear enter {other.Name}");
    }

    [Fact]
    public void ACopyMadeInAnObjectDestroyedWhileTriggersAreReportedHearsNoneOfItsReports()
    {
        // The leaves its destroy queued belong to the fallen bolt, not to the copy made in its body meanwhile.
        using var host = new GameHost(new HostOptions { ReuseCopies = true, FixedDeltaTime = Frame });
        var journal = new Journal();
        foreach (var name in new[] { "c", "b" })
            host.CreateObject(name).AddComponent<BoxCollider>().IsTrigger = true;
        var kind = host.CreateTemplate("bolt");
        var bolt = kind.AddComponent<Bolt>();
        bolt.Journal = journal;
        bolt.Shelf = new Shelf { Kind = kind };
        kind.AddComponent<Ear>().Journal = journal;
        kind.AddComponent<BoxCollider>();
        host.Instantiate(kind, Vector3.Zero, Quaternion.Identity, null);

        host.RunFrames(5);

        Assert.Equal(1, host.ReusedCopies);
        Assert.Equal(new[] { "g0 enter c", "g0 ear enter c", "g0 enter b" }, journal.Lines);
    }

    [Fact]
    public void AReusedCopyTakesTheTemplatesValuesIntoItsOwnCollectionsAndObjects()
    {
        var w = new World(reuse: true);
        var first = w.Copy();
        w.Run(0.5f);
        var marks = first.GetComponent<Walker>()!.Marks;
        var blade = first.Transform.Find("blade")!.GameObject;
        w.Host.Destroy(first);
        w.Run(Frame);

        var second = w.Copy();
        var walker = second.GetComponent<Walker>()!;
        // Its own list again (no garbage), refilled from the template's, never the template's own.
        Assert.Same(marks, walker.Marks);
        Assert.Equal(new[] { 7 }, walker.Marks);
        Assert.NotSame(w.Template.GetComponent<Walker>()!.Marks, walker.Marks);
        // Inner references point into the new copy; children are the template's, in order.
        Assert.Equal(new[] { "blade", "body" }, second.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Same(second.Transform.Find("blade"), walker.Blade);
        Assert.True(blade.IsAlive());
        Assert.Equal(Vector3.Zero, second.Transform.Position);
    }

    [Fact]
    public void AnObjectPutUnderACopyAtRunTimeLeavesItAndEveryObjectServesAnyCopyOfItsKind()
    {
        var w = new World(reuse: true);
        var hatTemplate = w.Host.CreateTemplate("hat");
        hatTemplate.AddComponent<Idle>();
        var first = w.Copy();
        w.Host.Instantiate(hatTemplate, first.Transform);
        w.Run(Frame);
        w.Host.Destroy(first);
        w.Run(Frame);

        var second = w.Copy();
        var secondHat = w.Host.Instantiate(hatTemplate, Vector3.Zero, Quaternion.Identity, null);

        // The objects of the old tree (the hat's among them) serve any copy with the same components.
        Assert.Equal(4, w.Host.ReusedCopies);
        Assert.Equal(new[] { "blade", "body" }, second.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(second.Transform.Children, c => Assert.Empty(c.Children));
        Assert.Equal("hat", secondHat.Name);
        Assert.Null(secondHat.Transform.Parent);
        Assert.True(secondHat.ActiveInHierarchy);
    }

    [Fact]
    public void ADelayedDestroyMeantForTheOldCopyLeavesTheReusedOneAlone()
    {
        var w = new World(reuse: true);
        var first = w.Copy();
        w.Host.Destroy(first, 1f);
        w.Host.Destroy(first);
        w.Run(Frame);

        var second = w.Copy();
        w.Run(2f);

        Assert.Same(first, second);
        Assert.True(second.IsAlive());
        Assert.Single(w.Journal.Lines, l => l.EndsWith("walker destroy", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutReuseEveryCopyIsNew()
    {
        var w = new World(reuse: false);
        var first = w.Copy();
        w.Host.Destroy(first);
        w.Run(Frame);

        Assert.NotSame(first, w.Copy());
        Assert.Equal(0, w.Host.ReusedCopies);
    }

    public sealed class Tag : Component
    {
        public int Id;
    }

    /// <summary>
    /// Many units come and go, each frame a few, far past the point where the host tidies its lists: look-ups still
    /// find each live one once, in the order it was made (a reused copy counts as made when handed out).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LookUpsSeeEachLiveCopyOnceInTheOrderItWasMadeThroughChurn(bool reuse)
    {
        using var host = new GameHost(new HostOptions { ReuseCopies = reuse });
        var template = host.CreateTemplate("unit");
        template.AddComponent<Tag>();
        host.CreateObject("child", template.Transform).AddComponent<Tag>();
        var tracked = host.Track<Tag>();
        var random = new Random(7);
        var live = new List<GameObject>();
        var expected = new List<Tag>();
        var next = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            for (var k = random.Next(0, 12); k > 0; k--)
            {
                var copy = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
                live.Add(copy);
                foreach (var tag in new[] { copy.GetComponent<Tag>()!, copy.Transform.GetChild(0).GameObject.GetComponent<Tag>()! })
                {
                    tag.Id = next++;
                    expected.Add(tag);
                }
            }
            for (var k = random.Next(0, 12); k > 0 && live.Count > 0; k--)
            {
                var i = random.Next(live.Count);
                var gone = live[i];
                live.RemoveAt(i);
                expected.RemoveAll(t => t.GameObject == gone || t.GameObject.Transform.Parent?.GameObject == gone);
                host.Destroy(gone);
            }
            host.Step(Frame);

            Assert.Equal(expected.Select(t => t.Id), host.FindObjectsOfType<Tag>().Select(t => t.Id));
            Assert.Equal(expected.Count, tracked.Count);
            Assert.Equal(expected.Count, host.CountObjectsOfType<Tag>(static _ => true));
        }
        Assert.Equal(reuse, host.ReusedCopies > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullComponentListWithHolesClosesThemRatherThanGrowing(bool madeWhileCounting)
    {
        using var host = new GameHost(new HostOptions { ReuseCopies = false });
        var template = host.CreateTemplate("unit");
        template.AddComponent<Tag>();
        var live = new List<Tag>();
        var next = 0;
        void Make()
        {
            var tag = host.Instantiate(template, Vector3.Zero, Quaternion.Identity, null).GetComponent<Tag>()!;
            tag.Id = next++;
            live.Add(tag);
        }
        while (live.Count < 400 || host.ComponentListCount < host.ComponentListCapacity) Make();
        // A fifth of them fall: too few holes for the end of the frame to close them.
        foreach (var gone in live.Where(t => t.Id % 5 == 0).ToList())
        {
            live.Remove(gone);
            host.Destroy(gone.GameObject);
        }
        host.Step(Frame);
        var capacity = host.ComponentListCapacity;

        if (madeWhileCounting)
        {
            // A count reads the list by index: a copy made from inside it must leave it as it is.
            var made = false;
            var counted = host.CountObjectsOfType<Tag>(_ =>
            {
                if (!made) Make();
                made = true;
                return true;
            });
            Assert.Equal(live.Count, counted);
        }
        for (var i = 0; i < 40; i++) Make();
        host.Step(Frame);

        if (!madeWhileCounting) Assert.Equal(capacity, host.ComponentListCapacity);
        Assert.Equal(live.Select(t => t.Id), host.FindObjectsOfType<Tag>().Select(t => t.Id));
        Assert.Equal(live.Count, host.CountObjectsOfType<Tag>(static _ => true));
        foreach (var gone in live.Take(3).ToList())
        {
            live.Remove(gone);
            host.Destroy(gone.GameObject);
        }
        host.Step(Frame);
        Assert.Equal(live.Select(t => t.Id), host.FindObjectsOfType<Tag>().Select(t => t.Id));
    }

    /// <summary>Makes a new object under its own while it is being destroyed.</summary>
    public sealed class LeavesAChild : Component
    {
        public GameObject? Left;

        protected internal override void OnDestroy() => Left = Host.CreateObject("left", Transform);
    }

    [Fact]
    public void ATreeThatKeepsALiveObjectIsNotTakenApart()
    {
        var w = new World(reuse: true);
        var first = w.Copy();
        var leaver = first.AddComponent<LeavesAChild>();
        w.Host.Destroy(first);
        w.Run(Frame);

        Assert.True(leaver.Left.IsAlive());
        Assert.Same(first.Transform, leaver.Left.Transform.Parent);
        Assert.NotSame(first, w.Copy());
        Assert.Equal(0, w.Host.ReusedCopies);
    }

    /// <summary>Destroys an object again from inside its destroy: its own, or (on a child) its tree's top.</summary>
    public sealed class DestroysAgain : Component
    {
        public bool Top;

        protected internal override void OnDisable() => Host.Destroy(Top ? Transform.Parent!.GameObject : GameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATreeDestroyedAgainFromItsOwnTeardownIsKeptOnce(bool fromChild)
    {
        var w = new World(reuse: true);
        var first = w.Copy();
        if (fromChild) first.Transform.GetChild(0).GameObject.AddComponent<DestroysAgain>().Top = true;
        else first.AddComponent<DestroysAgain>();
        w.Host.Destroy(first);
        w.Run(Frame);

        // Each object is handed out once: two copies made after are two trees, with no object in common.
        static IEnumerable<GameObject> Tree(GameObject go) =>
            Enumerable.Range(0, go.Transform.ChildCount).SelectMany(i => Tree(go.Transform.GetChild(i).GameObject)).Prepend(go);
        var a = w.Copy();
        var b = w.Copy();
        Assert.True(w.Host.ReusedCopies > 0);
        Assert.Empty(Tree(a).Intersect(Tree(b)));
        Assert.Equal(3, Tree(a).Count());
        Assert.Equal(3, Tree(b).Count());
    }

    /// <summary>
    /// Every field of an object, its transform and its components, and so on down its tree, as text: engine objects by
    /// their place in the tree (or their name outside it), collections by their elements, other objects by type.
    /// </summary>
    private static string Fields(GameObject root)
    {
        var text = new System.Text.StringBuilder();
        var places = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        void Place(GameObject go, string at)
        {
            places[go] = at;
            places[go.Transform] = at + ".t";
            for (var i = 0; i < go.Components.Count; i++) places[go.Components[i]] = $"{at}.c{i}";
            for (var i = 0; i < go.Transform.ChildCount; i++) Place(go.Transform.GetChild(i).GameObject, $"{at}/{i}");
        }
        Place(root, "root");
        string Show(object? v) => v switch
        {
            null => "null",
            string str => str,
            _ when places.TryGetValue(v, out var at) => at,
            GameObject go => "outside:" + go.Name,
            Component c => "outside:" + c.Name + ":" + c.GetType().Name,
            Transform t => "outside:" + t.GameObject.Name + ".t",
            IEnumerable e when v.GetType().Namespace == "System.Collections.Generic" || v is Array => "[" + string.Join(",", e.Cast<object?>().Select(Show)) + "]",
            _ when v.GetType().IsValueType => v.ToString()!,
            _ => "object:" + v.GetType().Name,
        };
        void Write(object o)
        {
            for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    if (f.Name != nameof(EngineObject.reuses)) text.Append($"{places[o]} {t.Name}.{f.Name}={Show(f.GetValue(o))}\n");
        }
        foreach (var (o, _) in places.OrderBy(p => p.Value, StringComparer.Ordinal)) Write(o);
        return text.ToString();
    }

    [Fact]
    public void AReusedCopyEqualsAFreshOneFieldForField()
    {
        string SecondCopy(bool reuse)
        {
            var w = new World(reuse);
            var first = w.Copy();
            w.Run(1f);
            w.Host.Destroy(first);
            w.Run(Frame);
            var second = w.Copy();
            Assert.Equal(reuse, ReferenceEquals(first, second));
            w.Run(0.5f);
            return Fields(second);
        }

        Assert.Equal(SecondCopy(reuse: false), SecondCopy(reuse: true));
    }

    [Fact]
    public void CopiesKeptAheadAreNeverWokenOrListedAndTheCopiesMadeInThemLiveAsFreshOnes()
    {
        var fresh = new World(reuse: false);
        var kept = new World(reuse: true);
        var objects = kept.Host.Objects.Count;
        var components = kept.Host.FindObjectsOfType<Component>().Count;
        kept.Host.KeepCopies(kept.Template, 2);
        Assert.Empty(kept.Journal.Lines);
        Assert.Equal(objects, kept.Host.Objects.Count);
        Assert.Equal(components, kept.Host.FindObjectsOfType<Component>().Count);
        // Destroying the kept copies left the host's list alone: the template's components still stand at their slots.
        var listed = (List<Component?>)typeof(GameHost).GetField("_components", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(kept.Host)!;
        foreach (var c in kept.Template.GetComponentsInChildren<Component>(includeInactive: true))
            Assert.Same(c, listed[c.hostSlot]);
        Assert.DoesNotContain(null, listed);

        // Two at once: both come from the kept ones (three objects a walker), and they live as two fresh copies do, to the field.
        var a = (fresh.Copy(), fresh.Copy());
        var b = (kept.Copy(), kept.Copy());
        Assert.Equal(6, kept.Host.ReusedCopies);
        fresh.Run(2f);
        kept.Run(2f);
        Assert.Equal(fresh.Journal.Lines, kept.Journal.Lines);
        Assert.Equal(Fields(a.Item1), Fields(b.Item1));
        Assert.Equal(Fields(a.Item2), Fields(b.Item2));

        // The third finds none kept and is made new.
        kept.Copy();
        Assert.Equal(6, kept.Host.ReusedCopies);
    }
}
