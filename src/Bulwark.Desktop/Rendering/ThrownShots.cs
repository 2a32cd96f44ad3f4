/*
 * Adds one sphere per shot to the batcher, turned by the shot's progress, then up to three smaller
 * ones at earlier points of its path; it keeps no state between calls.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>Draws each thrown shot in flight as a stone on its arc, tumbling, with a short trail behind it.</summary>
internal static class ThrownShots
{
    private static readonly Engine.Color Stone = new(0.42f, 0.38f, 0.34f);
    private static readonly Engine.Color Trail = new(0.75f, 0.7f, 0.62f);

    public static void Draw(List<ThrownShot> shots, ShapeBatcher batcher)
    {
        foreach (var shot in shots)
        {
            var size = MathF.Max(0.35f, shot.Effect.StartSize);
            var spin = Matrix4x4.CreateFromYawPitchRoll(shot.Progress * 9f, shot.Progress * 7f, 0f);
            spin.Translation = shot.Position;
            batcher.Add(Shape.Sphere, new Vector3(size), Vector3.Zero, spin, Stone);
            for (var i = 1; i <= 3; i++)
            {
                // Each trail sphere lags another 0.04 of progress, so at progress 0.1 they sit at
                // 0.06 and 0.02, and the third falls below zero and ends the trail.
                var t = shot.Progress - i * 0.04f;
                if (t <= 0f) break;
                var m = Matrix4x4.CreateTranslation(shot.PositionAt(t));
                batcher.Add(Shape.Sphere, new Vector3(size * (0.55f - i * 0.12f)), Vector3.Zero, m, Trail);
            }
        }
    }
}
