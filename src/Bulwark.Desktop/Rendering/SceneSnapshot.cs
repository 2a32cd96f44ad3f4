using Bulwark.Engine;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// What the front end reads from the scene each frame, gathered in one pass over the live objects
/// into lists kept between frames (no allocation once they have grown).
/// PERF: one pass for every reader; each walk over the thousands of objects of a battle costs a millisecond under
/// the window, where the rasteriser has just had the caches.
/// </summary>
internal sealed class SceneSnapshot
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<AudioSource> AudioSources = new();
    public readonly List<NavMeshAgent> Agents = new();
    /// <summary>The battle's enemies and warriors (not templates), in the scene's order: those with health bars.</summary>
    public readonly List<Component> Fighters = new();

    public void Gather(GameHost host)
    {
        Renderers.Clear();
        AudioSources.Clear();
        Agents.Clear();
        Fighters.Clear();
        var objects = host.ObjectSpan;
        for (var i = 0; i < objects.Length; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.ComponentSpan;
            for (var j = 0; j < components.Length; j++)
            {
                switch (components[j])
                {
                    case MeshRenderer r when r.Enabled && !r.IsDestroyed: Renderers.Add(r); break;
                    case AudioSource a when !a.IsDestroyed: AudioSources.Add(a); break;
                    case NavMeshAgent n when n.Enabled && !n.IsDestroyed: Agents.Add(n); break;
                    case Enemy or WarriorAttack_1 when !components[j].IsDestroyed && !go.IsTemplate: Fighters.Add(components[j]); break;
                }
            }
        }
    }
}
