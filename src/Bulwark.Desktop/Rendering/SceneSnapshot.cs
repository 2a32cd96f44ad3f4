using Bulwark.Engine;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// What the front end reads from the scene each frame, gathered in one pass over the live objects
/// into lists kept between frames (no allocation once they have grown).
/// </summary>
internal sealed class SceneSnapshot
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<AudioSource> AudioSources = new();
    public readonly List<NavMeshAgent> Agents = new();

    public void Gather(GameHost host)
    {
        Renderers.Clear();
        AudioSources.Clear();
        Agents.Clear();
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
                }
            }
        }
    }
}
