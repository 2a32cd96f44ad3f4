/*
 * Checks how Instantiate copies an object tree: references into the tree must point into the copy,
 * references out of it stay, and collections are duplicated. Fixture builds a template whose Unit
 * component holds such references in fields of many shapes, and its Copy method makes an instance
 * and returns it with its Unit. Tests compare that Unit with the template's own, which the fixture
 * keeps at hand. Each test creates its own Fixture, so changes to a template do not carry over.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// One field for each kind of value the copier has to handle: references to components, objects
    /// and transforms, a list, an array, a dictionary, a set, a two-dimensional array, a read-only
    /// field and plain values.
    /// </summary>
    public sealed class Unit : Component
    {
        public Unit? Self;
        public GameObject? Weapon;
        public Transform? Muzzle;
        public Idle? Outside;
        public Transform? OutsideTransform;
        public List<Component?> Parts = new();
        public Idle?[] Slots = Array.Empty<Idle?>();
        /// <summary>
        /// The comparer ignores case, so a copied dictionary can be tested for having kept it by
        /// looking up a key in different case.
        /// </summary>
        public Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<GameObject> Seen = new();
        public GameObject?[,] Grid = new GameObject?[0, 0];
        public readonly Dictionary<int, Vector3> Marks = new();
        public List<int> Numbers = new();
        public int Health;
        public string Label = "";
        /// <summary>
        /// A plain field, so its value is copied like any other, and waking then adds one to the
        /// copied number.
        /// </summary>
        public int AwakeCount;

        protected internal override void Awake() => AwakeCount++;
    }

    /// <summary>
    /// Builds the template "enemy" with a child weapon and a deactivated child, plus the object
    /// "castle" outside it. The castle stands for whatever a copy must go on sharing.
    /// </summary>
    private sealed class Fixture
    {
        public readonly GameHost Host = new();
        public readonly GameObject Template;
        public readonly Unit Unit;
        public readonly GameObject Weapon;
        public readonly Idle WeaponIdle;
        public readonly Idle Outside;

        public Fixture()
        {
            Outside = Host.CreateObject("castle").AddComponent<Idle>();
            Template = Host.CreateTemplate("enemy");
            // Differs from the positions the tests ask for, so a copy that wrongly kept the
            // template's place would show.
            Template.Transform.Position = new Vector3(5, 0, 0);
            Unit = Template.AddComponent<Unit>();
            Weapon = Host.CreateObject("weapon", Template.Transform);
            Weapon.Transform.LocalPosition = new Vector3(0, 1, 0);
            WeaponIdle = Weapon.AddComponent<Idle>();
            var hidden = Host.CreateObject("hidden", Template.Transform);
            hidden.SetActive(false);
            Unit.Self = Unit;
            Unit.Weapon = Weapon;
            Unit.Muzzle = Weapon.Transform;
            Unit.Outside = Outside;
            Unit.OutsideTransform = Outside.Transform;
            // Each collection mixes an inner reference with an outer one, and some add null, so
            // remapping must be decided element by element and must let null through.
            Unit.Parts.AddRange(new Component?[] { WeaponIdle, Outside, null });
            Unit.Slots = new Idle?[] { Outside, WeaponIdle, null };
            Unit.ByName["Weapon"] = Weapon;
            Unit.ByName["Castle"] = Outside.GameObject;
            Unit.Seen.Add(Weapon);
            Unit.Seen.Add(Outside.GameObject);
            // The weapon sits in two cells, and both must end up as the same copied weapon.
            Unit.Grid = new GameObject?[,] { { Weapon, null }, { Outside.GameObject, Weapon } };
            Unit.Marks[7] = Vector3.One;
            Unit.Numbers.AddRange(new[] { 3, 1, 2 });
        }

        /// <summary>
        /// Without a position the copy is placed at the origin, not at the template's own (5, 0,
        /// 0).
        /// </summary>
        public (GameObject Copy, Unit Unit) Copy(Vector3? at = null)
        {
            var copy = Host.Instantiate(Template, at ?? Vector3.Zero, Quaternion.Identity, null);
            return (copy, copy.GetComponent<Unit>()!);
        }
    }

    [Fact]
    public void InnerReferencesPointIntoTheCopyAndOuterOnesAreKept()
    {
        var f = new Fixture();
        var (copy, unit) = f.Copy();
        var weapon = copy.Transform.Find("weapon")!.GameObject;
        Assert.NotSame(f.Weapon, weapon);
        Assert.Same(unit, unit.Self);
        Assert.Same(weapon, unit.Weapon);
        Assert.Same(weapon.Transform, unit.Muzzle);
        Assert.Same(f.Outside, unit.Outside);
        Assert.Same(f.Outside.Transform, unit.OutsideTransform);
    }

    [Fact]
    public void CollectionsAreCopiedAnewWithTheSameRemapping()
    {
        var f = new Fixture();
        var (copy, unit) = f.Copy();
        var weapon = copy.Transform.Find("weapon")!.GameObject;
        var weaponIdle = weapon.GetComponent<Idle>();

        Assert.NotSame(f.Unit.Parts, unit.Parts);
        Assert.Equal(new Component?[] { weaponIdle, f.Outside, null }, unit.Parts);
        Assert.NotSame(f.Unit.Slots, unit.Slots);
        Assert.Equal(new Idle?[] { f.Outside, weaponIdle, null }, unit.Slots);
        Assert.NotSame(f.Unit.ByName, unit.ByName);
        Assert.Same(weapon, unit.ByName["weapon"]); // the comparer travels with the copy
        Assert.Same(f.Outside.GameObject, unit.ByName["castle"]);
        Assert.NotSame(f.Unit.Seen, unit.Seen);
        // Looking up by set equality also requires the copied set to hold the new weapon in place
        // of the template's.
        Assert.True(unit.Seen.SetEquals(new[] { weapon, f.Outside.GameObject }));

        Assert.NotSame(f.Unit.Grid, unit.Grid);
        Assert.Equal(new GameObject?[,] { { weapon, null }, { f.Outside.GameObject, weapon } }, unit.Grid);
        Assert.NotSame(f.Unit.Marks, unit.Marks); // read-only fields get their own collection too
        Assert.Equal(Vector3.One, unit.Marks[7]);
        Assert.NotSame(f.Unit.Numbers, unit.Numbers);
        Assert.Equal(new[] { 3, 1, 2 }, unit.Numbers);

        // Emptying the copy's collections must leave the template's 3 parts and 2 seen objects in
        // place, which proves that no storage is shared.
        unit.Parts.Clear();
        unit.Seen.Clear();
        Assert.Equal(3, f.Unit.Parts.Count);
        Assert.Equal(2, f.Unit.Seen.Count);
    }

    [Fact]
    public void ValuesWrittenIntoTheTemplateAreCarriedByLaterCopies()
    {
        var f = new Fixture();
        f.Unit.Health = 5;
        f.Unit.Label = "first";
        var (_, first) = f.Copy();
        // Changed between the two copies: the first keeps Health 5 and its outside reference,
        // while the second gets 7 and null.
        f.Unit.Health = 7;
        f.Unit.Outside = null;
        var (_, second) = f.Copy();

        Assert.Equal((5, "first"), (first.Health, first.Label));
        first.Health = 100;
        Assert.Same(f.Outside, first.Outside);
        Assert.Equal(7, second.Health);
        Assert.Null(second.Outside);
        Assert.Equal(7, f.Unit.Health);
    }

    [Fact]
    public void TheCopyIsActiveAndWokenWhileTheTemplateStaysInactive()
    {
        var f = new Fixture();
        var (copy, unit) = f.Copy(new Vector3(1, 2, 3));
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(copy.IsTemplate);
        Assert.Equal(1, unit.AwakeCount);
        // The template never woke, so the count of 1 in the copy comes from its own Awake and was
        // not copied.
        Assert.Equal(0, f.Unit.AwakeCount);
        Assert.False(f.Template.ActiveInHierarchy);
        Assert.False(copy.Transform.Find("hidden")!.GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The weapon's local offset (0, 1, 0) is added to the requested (1, 2, 3), giving (1, 3,
        // 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.Transform.Find("weapon")!.Position);
        Assert.Equal("enemy", copy.Name);
    }

    [Fact]
    public void ACopyOfACopyRemapsToItself()
    {
        var f = new Fixture();
        var (first, firstUnit) = f.Copy();
        // Here the source is a live copy, not a template. Its unit has woken once, so the new one
        // takes over the 1 and wakes to 2.
        var second = f.Host.Instantiate(first, Vector3.Zero, Quaternion.Identity, null);
        var unit = second.GetComponent<Unit>()!;
        Assert.Same(unit, unit.Self);
        Assert.Same(second.Transform.Find("weapon")!.GameObject, unit.Weapon);
        Assert.Same(f.Outside, unit.Outside);
        Assert.Equal(firstUnit.AwakeCount + 1, unit.AwakeCount); // field values travel, and the copy wakes
    }

    [Fact]
    public void CopyingUnderAParentKeepsTheTemplatesLocalPose()
    {
        var f = new Fixture();
        var holder = f.Host.CreateObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        f.Template.Transform.LocalPosition = new Vector3(0, 2, 0);
        // This overload takes only a parent and no pose, so the local (0, 2, 0) is kept and the
        // holder at x = 10 moves the world position to (10, 2, 0).
        var copy = f.Host.Instantiate(f.Template, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(0, 2, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void CopyingADestroyedObjectIsRefused()
    {
        var f = new Fixture();
        f.Host.Destroy(f.Template);
        Assert.Throws<ArgumentException>(() => f.Copy());
    }
}
