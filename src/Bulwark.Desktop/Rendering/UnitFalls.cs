using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Shared;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;
using Gear = Bulwark.Game.Shared.Content.GearDef;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// What a death shows instead of the unit simply vanishing: the game hides a dead unit's model at once, so its
/// last drawn pieces fall over backwards, sink and fade; a killed enemy also throws up a spinning coin with the
/// gold the kill paid. Slots and their lists are reused, so deaths allocate nothing once warmed up.
/// </summary>
internal sealed class UnitFalls
{
    public const float FallSeconds = 0.55f;
    public const float FadeSeconds = 0.8f;
    public const float CoinSeconds = 1.1f;
    public const int FontSize = 34;

    private static readonly Engine.Color CoinColor = new(1f, 0.78f, 0.2f);
    private static readonly Engine.Color CoinRim = new(0.85f, 0.58f, 0.1f);
    private static readonly Engine.Color NumberColor = new(1f, 0.86f, 0.3f);
    private static readonly Engine.Color Outline = new(0.25f, 0.15f, 0.02f);

    private sealed class Fall
    {
        public readonly List<MeshRenderer> Parts = new(16);
        public Held<GameObject> Model;
        public Vector3 Feet;
        public Vector3 Right;
        public float Age;
        public bool Far;
    }

    private struct Coin
    {
        public Vector3 Point;
        public float Age;
        public string Text;
    }

    private readonly List<Fall> _falls = new();
    private readonly Stack<Fall> _spare = new();
    private readonly Coin[] _coins = new Coin[24];
    private readonly TextLayout[] _layouts = new TextLayout[24];
    private readonly Dictionary<int, string> _texts = new();
    private int _nextCoin;

    public UnitFalls()
    {
        for (var i = 0; i < _layouts.Length; i++) _layouts[i] = new TextLayout { SingleLine = true };
    }

    public int Count => _falls.Count;

    /// <summary>
    /// A unit's model drawn last frame is hidden now: when the unit has died, its pieces start to fall (and a killed
    /// enemy pops its coin). Any other hiding (a warrior line not bought yet) is left alone.
    /// </summary>
    /// <param name="tier">How the crowd drew the unit last: a far one falls as the blobs it was.</param>
    public void Hidden(GameObject model, CrowdTier tier = CrowdTier.Full)
    {
        if (!DiedUnder(model, out var enemy)) return;
        var f = _spare.Count > 0 ? _spare.Pop() : new Fall();
        f.Parts.Clear();
        f.Far = tier == CrowdTier.Far;
        Collect(model.Transform, f.Parts, f.Far);
        f.Model = new Held<GameObject>(model);
        f.Feet = model.Transform.Position;
        var right = model.Transform.Right;
        f.Right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        f.Age = 0f;
        _falls.Add(f);
        if (enemy && !MainBuild.Isdead) PopCoin(f.Feet, KillRoad.KillPay);
    }

    /// <summary>The model's renderers, its own and its children's (hidden with it, so every one of them).</summary>
    private static void Collect(Transform t, List<MeshRenderer> into, bool far)
    {
        var components = t.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { Enabled: true } r && Falls(r.Part, far)) into.Add(r);
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) Collect(t.GetChild(i), into, far);
    }

    /// <summary>
    /// PERF: a battle's deaths come by the dozen: the limbs and shield are left out, and of a unit at the back of the
    /// crowd all but its body and head, as the crowd drew it.
    /// </summary>
    internal static bool Falls(string part, bool far) =>
        far ? CrowdDetail.FarKeeps(part) : part is not (Gear.ArmPart or Gear.LegPart or Gear.ShieldPart);

    private static bool DiedUnder(GameObject model, out bool enemy)
    {
        enemy = false;
        for (var t = model.Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case IEnemyUnit unit:
                        enemy = unit is Enemy;
                        return unit.IsDead;
                    case WarriorAttack_1 warrior:
                        return warrior.isdead;
                }
            }
        }
        return false;
    }

    public void PopCoin(Vector3 at, float gold)
    {
        var tenths = (int)MathF.Round(gold * 10f);
        if (tenths <= 0) return;
        if (!_texts.TryGetValue(tenths, out var text))
        {
            text = "+" + (tenths % 10 == 0 ? (tenths / 10).ToString(CultureInfo.InvariantCulture) : (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture));
            _texts[tenths] = text;
        }
        _coins[_nextCoin] = new Coin { Point = at, Age = 0f, Text = text };
        _nextCoin = (_nextCoin + 1) % _coins.Length;
    }

    public void Draw(ShapeBatcher shapes, float dt, in PieceView sight)
    {
        for (var i = 0; i < _falls.Count; i++)
        {
            var f = _falls[i];
            f.Age += dt;
            // Back in the fight (a warrior revived), gone with its body (or handed out again), or faded out: done.
            if (f.Age >= FallSeconds + FadeSeconds || !f.Model.IsAlive || f.Model.Target!.ActiveInHierarchy)
            {
                f.Parts.Clear();
                f.Model = default;
                _spare.Push(f);
                _falls[i] = _falls[^1];
                _falls.RemoveAt(_falls.Count - 1);
                i--;
                continue;
            }
            var k = MathF.Min(1f, f.Age / FallSeconds);
            var angle = -1.45f * k * k;
            var fade = f.Age <= FallSeconds ? 1f : 1f - (f.Age - FallSeconds) / FadeSeconds;
            var sink = f.Age <= FallSeconds ? 0f : (f.Age - FallSeconds) * 0.5f;
            var fall = Matrix4x4.CreateTranslation(-f.Feet) * Matrix4x4.CreateFromAxisAngle(f.Right, angle) * Matrix4x4.CreateTranslation(f.Feet + new Vector3(0f, 0.15f * k - sink, 0f));
            // Fading pieces go through the see-through pass; the first moments stay solid.
            var a = fade >= 0.995f ? 1f : MathF.Max(0f, fade) * 0.9f;
            foreach (var r in f.Parts)
            {
                if (!r.IsAlive()) continue;
                var world = r.Transform.WorldMatrix * fall;
                if (!sight.Sees(r, world, out var centre, out var scale, out var detail)) continue;
                var c = (r.Material?.Color ?? new Engine.Color(0.7f, 0.7f, 0.7f)) with { A = a };
                if (f.Far && r.Shape is Shape.Capsule or Shape.Sphere)
                {
                    // Lying down, a blob is lower than it stood.
                    CrowdDetail.AddBlob(shapes, r, centre, scale, c, squash: 1f - 0.5f * k);
                    continue;
                }
                // Never the finest meshes: a fall is over in a second.
                shapes.Add(r.Shape, r.Size, r.Offset, world, c, detail == Detail.High ? Detail.Low : detail);
            }
        }
        for (var i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            if (c.Text is null || c.Age > CoinSeconds) continue;
            c.Age += dt;
            var k = MathF.Min(1f, c.Age / CoinSeconds);
            var at = c.Point + new Vector3(0f, 1.6f + 2.2f * (1f - (1f - k) * (1f - k)), 0f);
            var spin = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateRotationY(c.Age * 9f);
            spin.Translation = at;
            var alpha = k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f;
            shapes.Add(Shape.Cylinder, new Vector3(0.75f, 0.14f, 0.75f), Vector3.Zero, spin, alpha >= 1f ? CoinColor : CoinColor with { A = alpha }, Detail.Low);
            shapes.Add(Shape.Cylinder, new Vector3(0.5f, 0.16f, 0.5f), Vector3.Zero, spin, alpha >= 1f ? CoinRim : CoinRim with { A = alpha }, Detail.Tiny);
        }
    }

    /// <summary>The gold of each coin in flight, beside it, over the field and under the interface.</summary>
    public void DrawNumbers(in ViewPose view, int width, int height, GlyphFont font)
    {
        var scale = height / 720f;
        for (var i = 0; i < _coins.Length; i++)
        {
            ref var c = ref _coins[i];
            if (c.Text is null || c.Age > CoinSeconds) continue;
            var k = MathF.Min(1f, c.Age / CoinSeconds);
            var p = view.WorldToScreen(c.Point + new Vector3(0f, 1.6f + 2.2f * (1f - (1f - k) * (1f - k)), 0f), width, height);
            if (p.Z <= view.Near) continue;
            var layout = _layouts[i];
            layout.Update(c.Text, FontSize, false, TextAnchor.MiddleLeft, 160f, 50f, font, singleLine: true);
            var origin = new Vector2(p.X + 14f * scale, p.Y - 25f * scale);
            var alpha = k < 0.7f ? 1f : 1f - (k - 0.7f) / 0.3f;
            font.Draw(layout, FontSize, origin + new Vector2(2f * scale, 2f * scale), scale, Outline with { A = 0.8f * alpha }, new Engine.Color(1f, 1f, 1f));
            font.Draw(layout, FontSize, origin, scale, NumberColor with { A = alpha }, new Engine.Color(1f, 1f, 1f));
        }
    }

    public void Clear()
    {
        foreach (var f in _falls)
        {
            f.Parts.Clear();
            f.Model = default;
            _spare.Push(f);
        }
        _falls.Clear();
        Array.Clear(_coins);
    }
}
