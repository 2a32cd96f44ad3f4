/*
 * Projects each shape the scene's ReachFinder reports to screen points and joins them with lines.
 * For each shape, Draw has Circle or Box fill the shared point buffer and return how many points
 * it holds, then passes that count to Outline; the buffer is overwritten by the next shape.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.Presentation;
using Raylib_cs;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// The area the hovered tower, catapult or line acts on, outlined on the ground over the battlefield.
/// PERF: the outline's screen points are kept in one buffer; nothing is allocated while drawing.
/// </summary>
internal sealed class ReachDrawing
{
    private const int Segments = 48;
    private static readonly Raylib_cs.Color Edge = new(255, 226, 110, 235);
    private static readonly Raylib_cs.Color Shade = new(30, 24, 8, 150);

    /// <summary>
    /// One more than the segments, because a closed outline repeats its first point at the end.
    /// </summary>
    private readonly Vector2[] _points = new Vector2[Segments + 1];
    private ReachFinder? _finder;

    public void Draw(GameHost host, in ViewPose view, int width, int height)
    {
        // The finder is looked up again only when the one held is missing or no longer alive.
        if (!_finder.IsAlive()) _finder = host.Track<ReachFinder>().First;
        if (_finder is null || _finder.Shapes.Count == 0) return;
        foreach (var shape in _finder.Shapes)
        {
            var n = shape.IsCircle ? Circle(shape, view, width, height) : Box(shape, view, width, height);
            if (n < 2) continue;
            // The wide dark line goes first so the thinner bright one lies on top with a dark rim.
            Outline(n, 5f, Shade);
            Outline(n, 2.5f, Edge);
        }
    }

    private void Outline(int n, float thickness, Raylib_cs.Color color)
    {
        for (var i = 0; i < n - 1; i++) Raylib.DrawLineEx(_points[i], _points[i + 1], thickness, color);
    }

    private int Circle(in ReachShape s, in ViewPose view, int width, int height)
    {
        for (var i = 0; i <= Segments; i++)
        {
            var a = i * MathF.Tau / Segments;
            // One point that can't be projected drops the whole circle, since zero points means
            // nothing is drawn.
            if (!Project(s.Center + new Vector3(MathF.Cos(a) * s.Radius, 0.05f, MathF.Sin(a) * s.Radius), view, width, height, out _points[i])) return 0;
        }
        return Segments + 1;
    }

    private int Box(in ReachShape s, in ViewPose view, int width, int height)
    {
        var (sin, cos) = MathF.SinCos(s.Yaw);
        // At yaw 0 right is +X and ahead is +Z; a quarter turn makes them -Z and +X.
        var right = new Vector3(cos, 0f, -sin) * (s.Size.X / 2f);
        var ahead = new Vector3(sin, 0f, cos) * (s.Size.Y / 2f);
        var lift = new Vector3(0f, 0.05f, 0f);
        if (!Project(s.Center - right - ahead + lift, view, width, height, out _points[0])) return 0;
        if (!Project(s.Center + right - ahead + lift, view, width, height, out _points[1])) return 0;
        if (!Project(s.Center + right + ahead + lift, view, width, height, out _points[2])) return 0;
        if (!Project(s.Center - right + ahead + lift, view, width, height, out _points[3])) return 0;
        _points[4] = _points[0];
        return 5;
    }

    private static bool Project(Vector3 world, in ViewPose view, int width, int height, out Vector2 screen)
    {
        var p = view.WorldToScreen(world, width, height);
        screen = new Vector2(p.X, p.Y);
        // Points no deeper than the near plane are refused, as their screen position would be
        // meaningless.
        return p.Z > view.Near;
    }
}
