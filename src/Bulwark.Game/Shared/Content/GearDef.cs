namespace Bulwark.Game.Shared.Content;

/// <summary>
/// A unit's limbs and what it carries, drawn as extra shapes on its model. An arm or a leg is authored as the
/// right one (offset x of 0 or more) and mirrored to the left; its top end is the joint the front end swings it about.
/// Weapon pieces are held in the right hand and swing with that arm; the shield hangs on the left arm.
/// </summary>
public sealed record GearDef(
    ShapeDef? Arm = null,
    ShapeDef? Leg = null,
    IReadOnlyList<ShapeDef>? Weapon = null,
    ShapeDef? Shield = null)
{
    /// <summary>The renderer parts a unit's pieces go by: the front end poses each by its name.</summary>
    public const string ArmPart = "arm";
    public const string LegPart = "leg";
    public const string WeaponPart = "weapon";
    public const string ShieldPart = "shield";

    /// <summary>Adds the pieces as renderers on <paramref name="model"/> (no objects of their own: a crowd stays cheap).</summary>
    public void AddTo(GameObject model, string name)
    {
        if (Leg is { } leg) Mirrored(model, leg, LegPart, new Material(name + " leg", leg.Color));
        if (Arm is { } arm) Mirrored(model, arm, ArmPart, new Material(name + " arm", arm.Color));
        if (Weapon is { } weapon)
            foreach (var piece in weapon) piece.AddRenderer(model, WeaponPart, new Material(name + " weapon", piece.Color));
        if (Shield is { } shield) shield.AddRenderer(model, ShieldPart, new Material(name + " shield", shield.Color));
    }

    /// <summary>Checks the sizes of every piece.</summary>
    public void Check(string file, string entry)
    {
        if (Arm is { } arm) ContentChecks.CheckShape(file, entry, "gear.arm", arm);
        if (Leg is { } leg) ContentChecks.CheckShape(file, entry, "gear.leg", leg);
        if (Shield is { } shield) ContentChecks.CheckShape(file, entry, "gear.shield", shield);
        if (Weapon is null) return;
        for (var i = 0; i < Weapon.Count; i++)
            ContentChecks.CheckShape(file, entry, "gear.weapon[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", Weapon[i]);
    }

    private static void Mirrored(GameObject model, ShapeDef shape, string part, Material material)
    {
        var right = shape.Offset.ToVector3();
        right.X = MathF.Abs(right.X);
        (shape with { Offset = new Vec3(right.X, right.Y, right.Z) }).AddRenderer(model, part, material);
        (shape with { Offset = new Vec3(-right.X, right.Y, right.Z) }).AddRenderer(model, part, material);
    }
}
