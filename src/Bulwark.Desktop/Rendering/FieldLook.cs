using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Battle;
using Bulwark.Game.Presentation;
using Raylib_cs;
using CastleParts = Bulwark.Game.Battle.CastleLook;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// The battlefield's own look, drawn around the scene's shapes: a sky that fades to haze at the horizon, hills
/// on every side beyond the ground, the ground as tiles of varied green on a wide apron, and the castle showing
/// its wounds: darker stone, battlements knocked down onto the ground, smoke and then fire as its health falls,
/// and the whole castle sinking and tilting when it falls. Reads the castle's health bar only; the scene is untouched.
/// </summary>
internal sealed class FieldLook
{
    public const float Tile = 8f;
    public const float FallSeconds = 2.5f;

    private static readonly Raylib_cs.Color SkyTop = new(96, 150, 214, 255);
    private static readonly Raylib_cs.Color SkyHaze = new(214, 230, 240, 255);
    private static readonly Engine.Color Apron = new(0.36f, 0.55f, 0.27f);
    private static readonly Engine.Color Hill = new(0.32f, 0.5f, 0.3f);
    private static readonly Engine.Color FarHill = new(0.45f, 0.6f, 0.55f);
    private static readonly Engine.Color Rubble = new(0.45f, 0.42f, 0.38f);
    private static readonly Engine.Color Soot = new(0.16f, 0.15f, 0.14f);

    private CastleHealthBar? _bar;
    private float _fallTime;
    private float _smokeClock;
    private readonly Random _random = new(1234);

    private struct Puff
    {
        public Vector3 Position;
        public float Age;
        public float Life;
        public float Size;
        public bool Fire;
    }

    private readonly Puff[] _puffs = new Puff[96];
    private int _puffCount;

    /// <summary>0 for a castle at full health, 1 for one at none.</summary>
    public float Damage { get; private set; }

    /// <summary>Seconds since the castle fell (0 while it stands).</summary>
    public float Fallen => _fallTime;

    /// <summary>
    /// The sky above the horizon, fading to haze where it meets the hills; nothing when the view looks down past it
    /// (the window's clear colour, the haze, covers the rest).
    /// PERF: software GL pays for every pixel filled, so the gradient covers only the sky that shows.
    /// </summary>
    public static void DrawSky(in ViewPose view, int width, int height)
    {
        var flat = new Vector3(view.Forward.X, 0f, view.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var far = view.Position + Vector3.Normalize(flat) * view.Far * 0.9f;
        far.Y = 0f;
        var horizon = view.WorldToScreen(far, width, height);
        if (horizon.Z <= 0f || horizon.Y <= 0f) return;
        var y = (int)MathF.Min(height, horizon.Y);
        Raylib.DrawRectangleGradientV(0, 0, width, y, SkyTop, SkyHaze);
    }

    /// <summary>The clear colour: the haze at the horizon.</summary>
    public static Raylib_cs.Color Haze => SkyHaze;

    public void Update(GameHost host, float dt)
    {
        if (!_bar.IsAlive())
        {
            // PERF: from the host's tracker: a screen without a castle asks every frame, and a search walks every object.
            _bar = host.Track<CastleHealthBar>().First;
            _fallTime = 0f;
            _puffCount = 0;
        }
        if (_bar is null || !_bar._fill.IsAlive())
        {
            Damage = 0f;
            return;
        }
        Damage = Math.Clamp(1f - _bar._fill.FillAmount, 0f, 1f);
        _fallTime = MainBuild.Isdead ? _fallTime + dt : 0f;
        var castle = _bar._mainBuild.Transform.Position;
        // Smoke from a third of the health lost; fire too from two thirds; a cloud of dust while it falls.
        var rate = _fallTime > 0f ? (_fallTime < FallSeconds ? 40f : 6f) : Damage > 0.33f ? 4f + 10f * Damage : 0f;
        _smokeClock += dt * rate;
        while (_smokeClock >= 1f)
        {
            _smokeClock -= 1f;
            if (_puffCount == _puffs.Length) break;
            ref var p = ref _puffs[_puffCount++];
            var spread = _fallTime > 0f ? 7f : 4f;
            p.Position = castle + new Vector3((_random.NextSingle() - 0.5f) * spread, 2f + 4f * _random.NextSingle(), (_random.NextSingle() - 0.5f) * spread * 2.5f);
            p.Age = 0f;
            p.Life = 1.6f + _random.NextSingle();
            p.Size = 0.8f + 0.8f * _random.NextSingle();
            p.Fire = _fallTime <= 0f && Damage > 0.66f && _random.NextSingle() < 0.4f;
        }
        for (var i = 0; i < _puffCount; i++)
        {
            ref var p = ref _puffs[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _puffs[i--] = _puffs[--_puffCount];
                continue;
            }
            p.Position.Y += dt * (p.Fire ? 2.5f : 1.6f);
            p.Position.X += dt * 0.5f;
        }
    }

    /// <summary>
    /// Draws <paramref name="r"/> when it is the field's or the castle's (true), else leaves it to the caller (false).
    /// </summary>
    public bool Draw(MeshRenderer r, ShapeBatcher shapes, in ViewPose view, int width, int height)
    {
        switch (r.Part)
        {
            case "ground":
                DrawGround(r, r.Transform.WorldMatrix, shapes, view, width, height);
                return true;
            case CastleParts.WallPart:
            case CastleParts.TowerPart:
            case CastleParts.KeepPart:
            case CastleParts.GatePart:
            case CastleParts.RoofPart:
            case CastleParts.BannerPart:
            case CastleParts.BattlementPart:
                DrawCastlePiece(r, r.Transform.WorldMatrix, shapes);
                return true;
            default:
                return false;
        }
    }

    public void DrawEffects(ShapeBatcher shapes)
    {
        for (var i = 0; i < _puffCount; i++)
        {
            ref var p = ref _puffs[i];
            var k = p.Age / p.Life;
            var size = p.Size * (0.6f + 1.4f * k);
            var c = p.Fire
                ? new Engine.Color(1f, 0.55f - 0.3f * k, 0.15f, 0.9f * (1f - k))
                : new Engine.Color(0.3f + 0.25f * k, 0.3f + 0.25f * k, 0.3f + 0.25f * k, 0.55f * (1f - k));
            shapes.Add(Shape.Sphere, new Vector3(size), Vector3.Zero, Matrix4x4.CreateTranslation(p.Position), c, Detail.Low);
        }
    }

    private static void DrawGround(MeshRenderer r, in Matrix4x4 world, ShapeBatcher shapes, in ViewPose view, int width, int height)
    {
        var size = r.Size;
        var baseColor = r.Material?.Color ?? Apron;
        var centre = world.Translation;
        // The apron round the field (four strips, never under it: no pixel is filled twice) and the hills beyond,
        // so the field never ends in the sky.
        var reach = MathF.Max(size.X, size.Z) * 2f;
        var side = new Vector3(reach, 1f, reach * 2f + size.Z);
        var ends = new Vector3(size.X, 1f, reach);
        var flat = Matrix4x4.CreateTranslation(centre);
        shapes.Add(Shape.Plane, side, new Vector3(-(size.X + reach) / 2f, 0f, 0f), flat, Apron, Detail.Tiny);
        shapes.Add(Shape.Plane, side, new Vector3((size.X + reach) / 2f, 0f, 0f), flat, Apron, Detail.Tiny);
        shapes.Add(Shape.Plane, ends, new Vector3(0f, 0f, -(size.Z + reach) / 2f), flat, Apron, Detail.Tiny);
        shapes.Add(Shape.Plane, ends, new Vector3(0f, 0f, (size.Z + reach) / 2f), flat, Apron, Detail.Tiny);
        DrawHills(centre, size, shapes, view, width, height);
        var nx = Math.Max(1, (int)MathF.Round(size.X / Tile));
        var nz = Math.Max(1, (int)MathF.Round(size.Z / Tile));
        var tile = new Vector3(size.X / nx, 1f, size.Z / nz);
        for (var x = 0; x < nx; x++)
        {
            for (var z = 0; z < nz; z++)
            {
                var h = Hash(x, z);
                var shade = 0.95f + 0.1f * h;
                var c = new Engine.Color(baseColor.R * shade, baseColor.G * (shade + 0.04f * (Hash(z, x) - 0.5f)), baseColor.B * shade);
                var at = new Vector3(-size.X / 2f + (x + 0.5f) * tile.X, 0f, -size.Z / 2f + (z + 0.5f) * tile.Z);
                shapes.Add(Shape.Plane, tile, at, world, c, Detail.Tiny);
            }
        }
    }

    private static void DrawHills(Vector3 centre, Vector3 size, ShapeBatcher shapes, in ViewPose view, int screenWidth, int screenHeight)
    {
        // A near ring of green hills just past the ground's edges, and a far, hazy one behind it.
        for (var ring = 0; ring < 2; ring++)
        {
            var count = ring == 0 ? 18 : 14;
            var radius = MathF.Max(size.X, size.Z) * (ring == 0 ? 0.78f : 1.25f);
            for (var i = 0; i < count; i++)
            {
                var a = (i + 0.5f * ring) / count * 2f * MathF.PI;
                var h = Hash(i, ring + 7);
                var at = centre + new Vector3(MathF.Cos(a) * radius * 1.15f, 0f, MathF.Sin(a) * radius * 0.9f);
                var wide = (ring == 0 ? 22f : 40f) * (0.8f + 0.5f * h);
                var tall = (ring == 0 ? 9f : 18f) * (0.7f + 0.6f * Hash(ring + 3, i));
                // PERF: a hill wholly off screen is not drawn.
                var top = view.WorldToScreen(at + new Vector3(0f, tall, 0f), screenWidth, screenHeight);
                var pixels = view.PixelsPerUnitAt(MathF.Max(top.Z, 1e-3f), screenHeight) * wide;
                if (top.Z <= 0f || top.X < -pixels || top.X > screenWidth + pixels || top.Y > screenHeight + pixels) continue;
                shapes.Add(Shape.Sphere, new Vector3(wide, tall * 2f, wide), Vector3.Zero, Matrix4x4.CreateTranslation(at), ring == 0 ? Hill : FarHill, Detail.Low);
            }
        }
    }

    private void DrawCastlePiece(MeshRenderer r, Matrix4x4 world, ShapeBatcher shapes)
    {
        var color = r.Material?.Color ?? Rubble;
        var d = Damage;
        // Stone blackens with the damage, and further once the castle has fallen.
        var soot = MathF.Min(0.75f, d * 0.55f + (_fallTime > 0f ? 0.2f : 0f));
        color = Engine.Color.Lerp(color, Soot, soot);
        var offset = r.Offset;
        var size = r.Size;
        if (r.Part == CastleParts.BattlementPart && Hash(offset.X * 3.1f, offset.Z * 1.7f + offset.Y) < d * 1.15f - 0.1f)
        {
            // Knocked down: a tumbled block at the foot of its wall, pushed outwards.
            var flat = new Vector3(offset.X, 0f, offset.Z);
            var outward = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitX;
            var spin = Matrix4x4.CreateFromYawPitchRoll(offset.Z * 1.3f, 0.5f, offset.X * 0.9f);
            spin.Translation = flat + outward * 1.4f + new Vector3(0f, 0.25f, 0f);
            shapes.Add(Shape.Box, size * 0.9f, Vector3.Zero, spin * world, Engine.Color.Lerp(Rubble, Soot, soot), Detail.Low);
            return;
        }
        if (_fallTime > 0f)
        {
            // Falling: each piece sinks and leans away from the centre, the tall ones most.
            var k = MathF.Min(1f, _fallTime / FallSeconds);
            k = k * k * (3f - 2f * k);
            var sink = MathF.Min(offset.Y + size.Y * 0.5f, 6f) * 0.7f * k;
            var lean = (r.Part is CastleParts.TowerPart or CastleParts.RoofPart or CastleParts.KeepPart or CastleParts.BannerPart ? 0.5f : 0.15f) * k;
            var axis = Vector3.Normalize(new Vector3(-offset.Z, 0f, offset.X) + new Vector3(0.01f, 0f, 0.01f));
            var foot = new Vector3(offset.X, 0f, offset.Z);
            var fall = Matrix4x4.CreateTranslation(-foot) * Matrix4x4.CreateFromAxisAngle(axis, lean) * Matrix4x4.CreateTranslation(foot - new Vector3(0f, sink, 0f));
            world = fall * world;
        }
        shapes.Add(r.Shape, size, offset, world, color, Detail.High);
    }

    private static float Hash(float x, float z)
    {
        var v = MathF.Sin(x * 12.9898f + z * 78.233f) * 43758.5453f;
        return v - MathF.Floor(v);
    }
}
