/*
 * Turns new presses into short-lived marks held in a ring of slots, then draws each as two fading
 * discs on the ground and, if it dealt damage, a rising number. Gather fills a slot when the press
 * count has changed, DrawWorld ages the marks and queues their discs, and DrawNumbers only reads
 * those ages. DrawWorld must therefore run once a frame, between the batcher's Begin and Flush, or
 * marks stand still or age too fast.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Powers;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// What a tap shows: a ring that spreads and fades where the press landed, and the damage it dealt floating up
/// from there. Reads the tap attack's count of presses, so it never touches the scene. A few slots are reused,
/// so taps allocate nothing but their number's text.
/// </summary>
internal sealed class TapFeedback
{
    public const int Slots = 8;
    public const float MarkerSeconds = 0.45f;
    public const float NumberSeconds = 0.9f;
    public const int FontSize = 40;

    private static readonly Engine.Color MarkerColor = new(1f, 0.95f, 0.6f, 0.8f);
    private static readonly Engine.Color HitColor = new(1f, 0.35f, 0.25f, 0.85f);
    private static readonly Engine.Color NumberColor = new(1f, 0.9f, 0.35f);

    private struct Mark
    {
        public Vector3 Point;
        public float Age;
        public int Damage;
        public bool Live;
    }

    private readonly Mark[] _marks = new Mark[Slots];
    private readonly TextLayout[] _layouts = new TextLayout[Slots];
    private readonly string[] _texts = new string[Slots];
    private TouchAttack? _tap;
    private int _seen;
    private int _next;

    public TapFeedback()
    {
        for (var i = 0; i < Slots; i++)
        {
            _layouts[i] = new TextLayout { SingleLine = true };
            _texts[i] = "";
        }
    }

    /// <summary>Picks up presses made since the last frame.</summary>
    public void Gather(GameHost host)
    {
        if (!_tap.IsAlive() || !_tap.GameObject.ActiveInHierarchy)
        {
            // The count is taken over as it stands, so presses made before this attack was picked
            // up show no mark.
            _tap = host.Track<TouchAttack>().First;
            _seen = _tap?.TapCount ?? 0;
            return;
        }
        // Only a change matters, not its size: three presses between two calls leave one mark, at
        // the last point.
        if (_tap.TapCount == _seen) return;
        _seen = _tap.TapCount;
        ref var m = ref _marks[_next];
        // A fresh Mark starts at age 0. When the slots have gone round, this replaces the oldest
        // mark, even one still showing.
        m = new Mark { Point = _tap.LastTapPoint, Damage = _tap.LastTapDamage, Live = true };
        // Without damage the slot keeps its old text, which DrawNumbers skips by testing Damage.
        if (m.Damage > 0) _texts[_next] = "-" + m.Damage.ToString(CultureInfo.InvariantCulture);
        _next = (_next + 1) % Slots;
    }

    public void DrawWorld(ShapeBatcher shapes, float dt)
    {
        for (var i = 0; i < Slots; i++)
        {
            ref var m = ref _marks[i];
            if (!m.Live) continue;
            m.Age += dt;
            // A mark lives for the longer of the two times, since its number outlasts its discs.
            if (m.Age > MathF.Max(MarkerSeconds, NumberSeconds))
            {
                m.Live = false;
                continue;
            }
            if (m.Age > MarkerSeconds) continue;
            var k = m.Age / MarkerSeconds;
            var c = m.Damage > 0 ? HitColor : MarkerColor;
            var ground = new Vector3(m.Point.X, 0.06f, m.Point.Z);
            // Halfway, at 0.225 s, the disc is 1.8 across at half its starting alpha.
            shapes.AddDisc(0.6f + 2.4f * k, Matrix4x4.CreateTranslation(ground), new Engine.Color(c.R, c.G, c.B, c.A * (1f - k)));
            shapes.AddDisc(0.35f, Matrix4x4.CreateTranslation(ground + new Vector3(0f, 0.01f, 0f)), new Engine.Color(1f, 1f, 1f, 0.9f * (1f - k)));
        }
    }

    /// <summary>The floating numbers, over the field and under the interface.</summary>
    public void DrawNumbers(in ViewPose view, int width, int height, GlyphFont font)
    {
        for (var i = 0; i < Slots; i++)
        {
            ref var m = ref _marks[i];
            if (!m.Live || m.Damage <= 0 || m.Age > NumberSeconds) continue;
            var k = m.Age / NumberSeconds;
            var p = view.WorldToScreen(m.Point + new Vector3(0f, 1.5f + 2f * k, 0f), width, height);
            // A point at or nearer than the near plane has no usable screen position.
            if (p.Z <= view.Near) continue;
            var layout = _layouts[i];
            layout.Update(_texts[i], FontSize, false, TextAnchor.MiddleCenter, 200f, 60f, font, singleLine: true);
            var scale = height / 720f;
            // Half the 200 by 60 layout box, scaled, centres the text on the point: at height
            // 1080, 150 and 45 pixels.
            var origin = new Vector2(p.X - 100f * scale, p.Y - 30f * scale);
            // Squaring k holds the number bright early on: alpha is still 0.75 at half its time.
            font.Draw(layout, FontSize, origin, scale, new Engine.Color(NumberColor.R, NumberColor.G, NumberColor.B, 1f - k * k), new Engine.Color(1f, 1f, 1f));
        }
    }
}
