/*
 * Draws the interface's small symbols from raylib triangles, circles, lines and rectangles, and
 * works out how a button looks in its current state. An object's name is mapped to an icon and a
 * place, the place and the object's rectangle give the icon's area, and the drawing code scales
 * its shapes to that area. Nothing here changes between calls: the only fields are fixed colours,
 * so the result depends on the arguments alone. The button half stands apart from the icons and
 * may shrink the caller's rectangle, so the tint has to be asked for before that rectangle is used
 * for drawing.
 */
using System.Numerics;
using Bulwark.Engine;
using Raylib_cs;
using Rect = Bulwark.Engine.Rect;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Icons the interface draws itself from a few shapes (no picture files, no font glyphs that might be missing):
/// gold and gems on the battle bar, a symbol on every spell and boost button and on every shop card. Found by the
/// name of the interface object they belong to. Also the look of a button under the pointer (lighter, with a
/// bright rim) and pressed (darker, pushed in), stronger than the interface system's default tints.
/// </summary>
internal static class InterfaceIcons
{
    /// <summary>
    /// A new icon needs both a name in For and a case in Draw; None has no case there, so it draws
    /// nothing.
    /// </summary>
    public enum Icon { None, Coin, Gem, Heal, Mine, Meteor, Bomber, Stun, Poison, Ice, Speed, GoldBoost, Tap, Damage, Catapult, Rampage, Earn, Warriors }

    /// <summary>Where an icon sits in its object's rectangle.</summary>
    public enum Place { Fill, Middle, Left, Card }

    private static readonly Raylib_cs.Color Gold = new(255, 204, 64, 255);
    private static readonly Raylib_cs.Color GoldDark = new(196, 136, 26, 255);
    private static readonly Raylib_cs.Color GoldLight = new(255, 240, 170, 255);
    private static readonly Raylib_cs.Color Ink = new(250, 248, 240, 255);
    /// <summary>
    /// The one colour that is translucent by itself, so Coin scales its alpha by the icon's instead
    /// of replacing it.
    /// </summary>
    private static readonly Raylib_cs.Color Shade = new(0, 0, 0, 70);

    /// <summary>The icon an interface object shows, by its name.</summary>
    /// <summary>How strongly an icon in this place shows: one behind labels is faint.</summary>
    public static float Strength(Place place) => place == Place.Middle ? 0.45f : 1f;

    /// <summary>
    /// Exact, case-sensitive names are tried first; only then does the prefix test give names such
    /// as "LineCard3" the warriors icon. Anything else gets None. The name must not be null,
    /// because the last arm calls a method on it.
    /// </summary>
    public static (Icon Icon, Place Place) For(string name) => name switch
    {
        "MoneyIcon" => (Icon.Coin, Place.Fill),
        "GemIcon" => (Icon.Gem, Place.Fill),
        "SpellButton0" => (Icon.Heal, Place.Middle),
        "SpellButton1" => (Icon.Mine, Place.Middle),
        "SpellButton2" => (Icon.Meteor, Place.Middle),
        "SpellButton4" => (Icon.Bomber, Place.Middle),
        "SpellButton6" => (Icon.Stun, Place.Middle),
        "SpellButton7" => (Icon.Poison, Place.Middle),
        "SpellButton8" => (Icon.Ice, Place.Middle),
        "SpeedBoostButton" => (Icon.Speed, Place.Left),
        "GoldBoostButton" => (Icon.GoldBoost, Place.Left),
        "TapDamageCard" => (Icon.Tap, Place.Card),
        "BoostDamageCard" => (Icon.Damage, Place.Card),
        "OfflineEarnCard" => (Icon.Earn, Place.Card),
        "RampageDurationCard" => (Icon.Rampage, Place.Card),
        "GoldPerKillCard" => (Icon.Coin, Place.Card),
        "CatapultCard" => (Icon.Catapult, Place.Card),
        _ => name.StartsWith("LineCard", StringComparison.Ordinal) ? (Icon.Warriors, Place.Card) : (Icon.None, Place.Fill),
    };

    /// <summary>The icon's square in its object's rectangle (screen pixels).</summary>
    public static Rect Square(Rect r, Place place, float scale)
    {
        switch (place)
        {
            case Place.Middle:
            {
                // Large behind the button's labels, which are drawn over it.
                var s = MathF.Min(r.Width, r.Height) * 0.62f;
                // Centred both ways: a 100 by 60 button gives a side of 37.2, placed 31.4 from the
                // left and 11.4 from the top.
                return new Rect(r.X + (r.Width - s) / 2f, r.Y + (r.Height - s) / 2f, s, s);
            }
            case Place.Left:
            {
                // Sized from the height alone, so a wider button leaves the icon as it is: a
                // height of 50 gives a side of 21, 5 in from the left and 14.5 down.
                var s = r.Height * 0.42f;
                return new Rect(r.X + r.Height * 0.1f, r.Y + (r.Height - s) / 2f, s, s);
            }
            case Place.Card:
            {
                // The middle holds the card's values and offers: on a wide card the icon sits in the top left corner,
                // beside its short title; on a narrow one, whose title fills its width, between the title and the value.
                if (r.Width >= 240f * scale)
                {
                    // The width limit grows with the scale like the sizes do, so a card keeps the
                    // same layout at each scale: at scale 2 the limit is 480 pixels and the icon
                    // 80.
                    var s = 40f * scale;
                    return new Rect(r.X + 12f * scale, r.Y + 14f * scale, s, s);
                }
                var small = 30f * scale;
                return new Rect(r.X + (r.Width - small) / 2f, r.Y + 60f * scale, small, small);
            }
            default:
                // Fill hands back the rectangle unchanged, square or not; Draw fits the icon to
                // its shorter side.
                return r;
        }
    }

    /// <summary>
    /// Shapes are placed in units of s, half the shorter side, around the centre c, with y growing
    /// downwards. Later shapes cover earlier ones, so the order of calls within a case matters.
    /// Triangle corners run counter-clockwise on screen, as raylib requires; in the other order
    /// they would be culled.
    /// </summary>
    public static void Draw(Icon icon, Rect r, float alpha)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var s = MathF.Min(r.Width, r.Height) / 2f;
        // Clamped before the cast, which would otherwise wrap: an alpha of 1.5 gives 382, and that
        // would become 126 instead of 255. An alpha of 0.45 gives 114.
        var a = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
        var ink = Ink with { A = a };
        switch (icon)
        {
            case Icon.Coin:
            case Icon.GoldBoost:
                // The boost shows two coins at three quarters size; the back one goes first so
                // that the front one overlaps it.
                if (icon == Icon.GoldBoost) Coin(c + new Vector2(-s * 0.25f, s * 0.2f), s * 0.75f, a);
                Coin(icon == Icon.GoldBoost ? c + new Vector2(s * 0.2f, -s * 0.15f) : c, icon == Icon.GoldBoost ? s * 0.75f : s, a);
                break;
            case Icon.Gem:
            {
                var top = c + new Vector2(0f, -s * 0.9f);
                var left = c + new Vector2(-s, -s * 0.25f);
                var right = c + new Vector2(s, -s * 0.25f);
                var bottom = c + new Vector2(0f, s);
                // The lower body and the crown meet along the line from left to right; the lighter
                // facet and the glint go on top.
                Raylib.DrawTriangle(left, bottom, right, C(40, 140, 230, a));
                Raylib.DrawTriangle(left, right, top, C(120, 205, 255, a));
                Raylib.DrawTriangle(c + new Vector2(-s * 0.4f, -s * 0.25f), bottom, c + new Vector2(s * 0.4f, -s * 0.25f), C(80, 175, 250, a));
                Raylib.DrawTriangle(c + new Vector2(-s * 0.35f, -s * 0.7f), c + new Vector2(-s * 0.1f, -s * 0.3f), c + new Vector2(s * 0.05f, -s * 0.75f), C(230, 250, 255, a));
                break;
            }
            case Icon.Heal:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.3f, c.Y - s, s * 0.6f, s * 2f), 0.4f, 4, ink);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s, c.Y - s * 0.3f, s * 2f, s * 0.6f), 0.4f, 4, ink);
                break;
            case Icon.Mine:
                for (var i = 0; i < 8; i++)
                {
                    var d = Dir(i / 8f);
                    // Each spike starts at the centre, but the disc drawn afterwards hides the
                    // inner 0.62 of it. The minimum of 1.5 pixels keeps spikes visible on small
                    // icons.
                    Raylib.DrawLineEx(c, c + d * s, MathF.Max(1.5f, s * 0.18f), ink);
                }
                Raylib.DrawCircleV(c, s * 0.62f, C(40, 36, 32, a));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.2f, -s * 0.2f), s * 0.16f, ink);
                break;
            case Icon.Meteor:
                // The tail goes first, so its wide end disappears under the fireball. It is
                // fainter than the rest: an alpha of 255 becomes 204.
                Raylib.DrawTriangle(c + new Vector2(s, -s), c + new Vector2(-s * 0.25f, -s * 0.05f), c + new Vector2(s * 0.05f, s * 0.25f), C(255, 200, 80, (byte)(a * 0.8f)));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.25f, s * 0.25f), s * 0.6f, C(255, 120, 40, a));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.35f, s * 0.35f), s * 0.32f, C(255, 230, 120, a));
                break;
            case Icon.Bomber:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s, c.Y - s * 0.18f, s * 2f, s * 0.36f), 0.8f, 4, ink);
                Raylib.DrawTriangle(c + new Vector2(-s * 0.2f, -s * 0.9f), c + new Vector2(-s * 0.2f, s * 0.9f), c + new Vector2(s * 0.35f, 0f), ink);
                Raylib.DrawTriangle(c + new Vector2(-s, -s * 0.45f), c + new Vector2(-s, s * 0.45f), c + new Vector2(-s * 0.7f, 0f), ink);
                break;
            case Icon.Stun:
                // The two halves of the bolt overlap between 0.15 above and 0.15 below the centre,
                // which joins them into one zigzag.
                Raylib.DrawTriangle(c + new Vector2(s * 0.35f, -s), c + new Vector2(-s * 0.55f, s * 0.15f), c + new Vector2(s * 0.05f, s * 0.15f), C(255, 230, 80, a));
                Raylib.DrawTriangle(c + new Vector2(-s * 0.05f, -s * 0.15f), c + new Vector2(-s * 0.35f, s), c + new Vector2(s * 0.55f, -s * 0.15f), C(255, 230, 80, a));
                break;
            case Icon.Poison:
                Raylib.DrawCircleV(c + new Vector2(-s * 0.3f, s * 0.25f), s * 0.55f, C(150, 230, 110, a));
                Raylib.DrawCircleV(c + new Vector2(s * 0.4f, s * 0.35f), s * 0.4f, C(120, 210, 90, a));
                Raylib.DrawCircleV(c + new Vector2(s * 0.2f, -s * 0.45f), s * 0.33f, C(190, 245, 150, a));
                Raylib.DrawCircleV(c + new Vector2(-s * 0.45f, s * 0.1f), s * 0.14f, ink);
                break;
            case Icon.Ice:
                for (var i = 0; i < 3; i++)
                {
                    // Three lines at 90, 150 and 210 degrees, each running both ways from the
                    // centre, make six arms 60 degrees apart.
                    var d = Dir(i / 6f + 0.25f);
                    Raylib.DrawLineEx(c - d * s, c + d * s, MathF.Max(1.5f, s * 0.16f), ink);
                }
                Raylib.DrawCircleV(c, s * 0.2f, ink);
                break;
            case Icon.Speed:
                for (var i = 0; i < 2; i++)
                {
                    // The offset is 0.45 to the left, then 0.45 to the right, so the first arrow
                    // spans -0.9 to 0 and the second 0 to 0.9, tip touching base.
                    var o = new Vector2((i - 0.5f) * s * 0.9f, 0f);
                    Raylib.DrawTriangle(c + o + new Vector2(-s * 0.45f, -s * 0.8f), c + o + new Vector2(-s * 0.45f, s * 0.8f), c + o + new Vector2(s * 0.45f, 0f), ink);
                }
                break;
            case Icon.Tap:
                Raylib.DrawRing(c, s * 0.55f, s * 0.8f, 0f, 360f, 24, ink);
                Raylib.DrawCircleV(c, s * 0.25f, C(255, 110, 80, a));
                break;
            case Icon.Damage:
            case Icon.Warriors:
                // Warriors leaves through its own break; the sword below is for Damage only.
                if (icon == Icon.Warriors)
                {
                    // The shield's upper part reaches down to 0.25 while its point starts at 0.2,
                    // so no gap shows between them.
                    Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.75f, c.Y - s * 0.85f, s * 1.5f, s * 1.1f), 0.3f, 4, C(70, 110, 190, a));
                    Raylib.DrawTriangle(c + new Vector2(-s * 0.75f, s * 0.2f), c + new Vector2(0f, s), c + new Vector2(s * 0.75f, s * 0.2f), C(70, 110, 190, a));
                    Raylib.DrawRectangle((int)(c.X - s * 0.1f), (int)(c.Y - s * 0.7f), (int)MathF.Max(2f, s * 0.2f), (int)(s * 1.4f), ink);
                    break;
                }
                // A sword, point up.
                Raylib.DrawTriangle(c + new Vector2(0f, -s), c + new Vector2(-s * 0.18f, -s * 0.6f), c + new Vector2(s * 0.18f, -s * 0.6f), ink);
                // Blade, guard and grip are stacked edge to edge: the blade ends at 0.4, the guard
                // at 0.58 and the grip at 1.
                Raylib.DrawRectangleV(c + new Vector2(-s * 0.18f, -s * 0.6f), new Vector2(s * 0.36f, s * 1.0f), ink);
                Raylib.DrawRectangleV(c + new Vector2(-s * 0.6f, s * 0.4f), new Vector2(s * 1.2f, s * 0.18f), Gold with { A = a });
                Raylib.DrawRectangleV(c + new Vector2(-s * 0.1f, s * 0.58f), new Vector2(s * 0.2f, s * 0.42f), C(120, 80, 40, a));
                break;
            case Icon.Catapult:
                // The arm goes first so that the base and the stone cover its two ends.
                Raylib.DrawLineEx(c + new Vector2(-s * 0.8f, s * 0.6f), c + new Vector2(s * 0.5f, -s * 0.6f), MathF.Max(2f, s * 0.2f), C(160, 110, 60, a));
                Raylib.DrawRectangleV(c + new Vector2(-s, s * 0.55f), new Vector2(s * 2f, s * 0.3f), C(120, 80, 45, a));
                Raylib.DrawCircleV(c + new Vector2(s * 0.6f, -s * 0.7f), s * 0.3f, C(150, 150, 150, a));
                break;
            case Icon.Rampage:
                Raylib.DrawTriangle(c + new Vector2(0f, -s), c + new Vector2(-s * 0.7f, s * 0.6f), c + new Vector2(s * 0.7f, s * 0.6f), C(240, 80, 50, a));
                // The circle rounds off the triangle's foot and reaches exactly to the bottom of
                // the square, making a flame with a lighter core.
                Raylib.DrawCircleV(c + new Vector2(0f, s * 0.45f), s * 0.55f, C(240, 80, 50, a));
                Raylib.DrawCircleV(c + new Vector2(0f, s * 0.5f), s * 0.3f, C(255, 210, 90, a));
                break;
            case Icon.Earn:
                Raylib.DrawTriangle(c + new Vector2(0f, -s), c + new Vector2(-s, -s * 0.1f), c + new Vector2(s, -s * 0.1f), C(220, 170, 50, a));
                Raylib.DrawRectangleV(c + new Vector2(-s * 0.7f, -s * 0.1f), new Vector2(s * 1.4f, s * 1.05f), C(200, 160, 90, a));
                // The door ends at 0.95, level with the foot of the wall.
                Raylib.DrawRectangleV(c + new Vector2(-s * 0.18f, s * 0.35f), new Vector2(s * 0.36f, s * 0.6f), C(110, 70, 35, a));
                break;
        }
    }

    /// <summary>
    /// The channels are cast, not clamped, so they must lie within 0 to 255.
    /// </summary>
    private static Raylib_cs.Color C(int r, int g, int b, byte a) => new((byte)r, (byte)g, (byte)b, a);

    /// <summary>
    /// Layers from back to front: a shadow slightly lower, the dark rim, the face at 0.8 of the
    /// radius, the upright bar and the glint.
    /// </summary>
    private static void Coin(Vector2 c, float s, byte a)
    {
        // At half alpha, 128, the shadow's 70 becomes 35, so it fades along with the coin.
        Raylib.DrawCircleV(c + new Vector2(0f, s * 0.08f), s, Shade with { A = (byte)(Shade.A * a / 255) });
        Raylib.DrawCircleV(c, s, GoldDark with { A = a });
        Raylib.DrawCircleV(c, s * 0.8f, Gold with { A = a });
        Raylib.DrawRectangleV(c + new Vector2(-s * 0.12f, -s * 0.45f), new Vector2(s * 0.24f, s * 0.9f), GoldDark with { A = a });
        Raylib.DrawCircleV(c + new Vector2(-s * 0.38f, -s * 0.38f), s * 0.16f, GoldLight with { A = a });
    }

    /// <summary>
    /// Takes a share of a full turn, not an angle: 0 points right and 0.25 points down, since y
    /// grows downwards on screen.
    /// </summary>
    private static Vector2 Dir(float turn)
    {
        var (sin, cos) = MathF.SinCos(turn * 2f * MathF.PI);
        return new Vector2(cos, sin);
    }

    /// <summary>
    /// A button's look in its state: lighter under the pointer, darker and pushed in a little while pressed. Replaces
    /// the interface system's tint (a slight darkening that hardly shows) for the button's own graphic.
    /// </summary>
    public static Engine.Color StateTint(Button b, ref Rect rect)
    {
        // The order settles overlapping states: disabled wins over pressed, and pressed over
        // hovered. Only the pressed state changes the rectangle.
        if (!b.Interactable) return b.DisabledColor;
        if (b.IsPressed)
        {
            // Taken from the shorter side so that the inset is equal all round: 100 by 50 shrinks
            // by 2 on each side to 96 by 46.
            var inset = MathF.Min(rect.Width, rect.Height) * 0.04f;
            rect = new Rect(rect.X + inset, rect.Y + inset, rect.Width - 2f * inset, rect.Height - 2f * inset);
            return new Engine.Color(0.72f, 0.72f, 0.72f);
        }
        return b.IsHovered ? new Engine.Color(1.18f, 1.18f, 1.18f) : b.NormalColor;
    }

    /// <summary>The bright rim round a button under the pointer.</summary>
    public static void DrawHoverRim(Rect r, float radius, float alpha)
    {
        // Grown by 1.5 pixels on each side, so the rim runs just outside the button; the corner
        // radius below grows by the same amount to stay parallel.
        var rec = new Rectangle(r.X - 1.5f, r.Y - 1.5f, r.Width + 3f, r.Height + 3f);
        // Raylib wants roundness as a share of half the shorter side, not a radius in pixels: a
        // grown radius of 10 on a 100 by 40 rectangle gives 0.5. The inner maximum prevents
        // division by zero.
        var roundness = Math.Clamp(2f * (radius + 1.5f) / MathF.Max(1f, MathF.Min(rec.Width, rec.Height)), 0f, 1f);
        // The rim peaks at an alpha of 220. The product is cast without clamping, so alpha should
        // lie within 0 to 1.
        Raylib.DrawRectangleRoundedLinesEx(rec, roundness, 6, 2.5f, C(255, 250, 220, (byte)(220 * alpha)));
    }
}
