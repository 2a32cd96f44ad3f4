using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Economy;
using Bulwark.Game.Powers;
using Bulwark.Game.Units.Enemies;

namespace Bulwark.Desktop.Scenes;

/// <summary>
/// Casts the player's powers the way a player would, for the benchmark with spells in play and for the window's
/// screenshots of them (the debug option --cast): granted casts, placers dragged by the pointer onto the enemies'
/// path, and a tap on an enemy. It drives the pointer itself, so the window must not feed its own meanwhile.
/// </summary>
internal sealed class SpellScript
{
    public static readonly IReadOnlyList<string> Names = new[] { "heal", "mine", "meteor", "bomber", "stun", "poison", "ice", "rampage", "tap", "wheel", "chest" };

    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal)
    {
        ["heal"] = SpellsWrapper.Heal, ["mine"] = SpellsWrapper.Mine, ["meteor"] = SpellsWrapper.Meteor, ["bomber"] = SpellsWrapper.Bomber,
        ["stun"] = SpellsWrapper.Stun, ["poison"] = SpellsWrapper.Poison, ["ice"] = SpellsWrapper.Ice,
    };

    /// <summary>Where each placer is dragged to: on the enemies' path, ahead of the lines.</summary>
    private static readonly Vector3 MineSpot = new(15f, 0f, 0f);
    private static readonly Vector3 PoisonSpot = new(13f, 0f, 7f);

    private readonly List<string> _names;
    private readonly float _castAt;
    private readonly float _tapBefore;
    private readonly Queue<(Vector2 Position, bool Held)> _pointer = new();
    private bool _cast;
    private bool _tapped;

    /// <param name="tapBefore">The tap comes this many seconds before the end of the run (the screenshot).</param>
    public SpellScript(IEnumerable<string> names, float castAt, float tapBefore)
    {
        _names = names.ToList();
        _castAt = castAt;
        _tapBefore = tapBefore;
    }

    /// <summary>Names that are not powers, for the command line's message.</summary>
    public static IEnumerable<string> Unknown(IEnumerable<string> names) => names.Where(n => !Names.Contains(n));

    /// <summary>One frame of the script, before the host's step: <paramref name="seconds"/> since the battle began, <paramref name="left"/> to the end of the run.</summary>
    public void Frame(GameHost host, float seconds, float left = float.MaxValue)
    {
        if (_pointer.Count > 0)
        {
            var (position, held) = _pointer.Dequeue();
            host.Input.SetPointer(position, held);
            return;
        }
        if (!_cast && seconds >= _castAt)
        {
            _cast = true;
            Cast(host);
            return;
        }
        if (!_tapped && _names.Contains("tap") && left <= _tapBefore)
        {
            _tapped = true;
            Tap(host);
        }
    }

    /// <summary>Everything at once, for a run without a window: placers are dropped where they stand.</summary>
    public static void CastNow(GameHost host, IEnumerable<string> names)
    {
        var script = new SpellScript(names, 0f, 0f);
        script.Frame(host, 0f);
        while (script._pointer.Count > 0)
        {
            script.Frame(host, 0f);
            host.Step(1f / 60f);
        }
    }

    private void Cast(GameHost host)
    {
        var spells = host.FindObjectOfType<SpellsWrapper>();
        if (spells is null) return;
        foreach (var name in _names)
        {
            if (name == "rampage" && host.FindObjectOfType<Rampage>() is { } rampage)
            {
                rampage.AdsRampage(0);
                rampage.AdsRampage(0);
                rampage.AdsRampage(1);
                continue;
            }
            // The wheel's immediate spin, and the chest window as a tapped chest opens it.
            if (name == "wheel" && host.FindObjectOfType<RandomSpell>() is { } wheel)
            {
                wheel.AdsUpdateSpell();
                continue;
            }
            if (name == "chest" && host.FindObjectOfType<RandomChest>() is { } chest)
            {
                chest.OpenChestWindow();
                continue;
            }
            if (!Ids.TryGetValue(name, out var id)) continue;
            spells.AdsSpells(id);
            if (id == SpellsWrapper.Mine) Drag(host, spells.mineActivator, MineSpot);
            if (id == SpellsWrapper.Poison) Drag(host, spells.poisonActivator, PoisonSpot);
        }
    }

    private void Drag(GameHost host, GameObject placer, Vector3 spot)
    {
        var camera = host.MainCamera;
        if (camera is null || !placer.ActiveSelf) return;
        var from = Screen(camera, host, placer.Transform.Position + new Vector3(0f, 1.2f, 0f));
        var to = Screen(camera, host, spot);
        _pointer.Enqueue((from, true));
        const int steps = 12;
        for (var i = 1; i <= steps; i++) _pointer.Enqueue((Vector2.Lerp(from, to, i / (float)steps), true));
        _pointer.Enqueue((to, false));
    }

    private void Tap(GameHost host)
    {
        var camera = host.MainCamera;
        if (camera is null) return;
        Enemy? best = null;
        foreach (var e in host.FindObjectsOfType<Enemy>())
            if (!e.isdead && (best is null || MathF.Abs(e.Transform.Position.X - 6f) < MathF.Abs(best.Transform.Position.X - 6f))) best = e;
        if (best is null) return;
        // The shown tap is a killing one.
        TapDamage.TapDamageValue = Math.Max(TapDamage.TapDamageValue, best.Health);
        var at = Screen(camera, host, best.Transform.Position + new Vector3(0f, 0.8f, 0f));
        _pointer.Enqueue((at, true));
        _pointer.Enqueue((at, false));
    }

    private static Vector2 Screen(Camera camera, GameHost host, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, host.Screen);
        return new Vector2(p.X, p.Y);
    }
}
