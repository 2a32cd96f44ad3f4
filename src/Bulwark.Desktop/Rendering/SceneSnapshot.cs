using Bulwark.Engine;
using Bulwark.Game.Units.Enemies;
using Bulwark.Game.Units.Warriors;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// What the front end reads from the scene each frame: the enabled components of the kinds it draws, on active
/// objects, copied from the host's trackers, and the audio sources, into lists kept between frames (no allocation
/// once they have grown).
/// PERF: the trackers are kept as components come and go; a walk over the thousands of objects of a battle cost a
/// millisecond and more under the window, where the rasteriser has just had the caches.
/// </summary>
internal sealed class SceneSnapshot
{
    // Sized for a battle of a couple of thousand units, so that a crowd's peak does not grow them in play.
    public readonly List<MeshRenderer> Renderers = new(16384);
    public readonly List<AudioSource> AudioSources = new(256);
    public readonly List<NavMeshAgent> Agents = new(2048);
    /// <summary>The battle's enemies, then its warriors (not templates): those with health bars.</summary>
    public readonly List<Component> Fighters = new(2048);

    private GameHost? _host;
    private ComponentTracker<MeshRenderer>? _renderers;
    private ComponentTracker<NavMeshAgent>? _agents;
    private ComponentTracker<Enemy>? _enemies;
    private ComponentTracker<WarriorAttack_1>? _warriors;

    public void Gather(GameHost host)
    {
        if (host != _host)
        {
            _host = host;
            _renderers = host.Track<MeshRenderer>();
            _agents = host.Track<NavMeshAgent>();
            _enemies = host.Track<Enemy>();
            _warriors = host.Track<WarriorAttack_1>();
        }
        Renderers.Clear();
        Agents.Clear();
        Fighters.Clear();
        foreach (var r in _renderers!) Renderers.Add(r);
        // Sources on active objects, enabled or not: a disabled one still hands over what it was asked to play.
        host.CollectAudioSources(AudioSources);
        foreach (var n in _agents!) Agents.Add(n);
        foreach (var e in _enemies!)
            if (!e.GameObject.IsTemplate) Fighters.Add(e);
        foreach (var w in _warriors!)
            if (!w.GameObject.IsTemplate) Fighters.Add(w);
    }
}
