/*
 * Builds the game's sound and small battle-screen helpers from the presentation content. The menu
 * and the battle layer must already be in the scene, because the effects hang on the menu's object
 * and the rest of the interface on the battle layer. The effects come first, since the sound
 * buttons call the manager they return. The music waits for a cue under the battle layer, and
 * pick-ups are placed straight on the field.
 */
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Presentation;

/// <summary>
/// Sound and the small helpers: the sound effects by index on the menu's canvas (where the start of a game plays its
/// one), the delayed music, and on the battle screen the sound control and the frame-rate readout; pick-ups on the field.
/// </summary>
public sealed class PresentationPart : IScenePart
{
    public const string SoundOnName = "SoundOnButton";
    public const string SoundOffName = "SoundOffButton";
    public const string SoundOnCaption = "声音：开";
    public const string SoundOffCaption = "声音：关";

    /// <summary>
    /// Y grows downwards from this anchor, so the readout's offset (-85, 96) lies left of the
    /// corner and below it.
    /// </summary>
    private static readonly Vector2 TopRight = new(1f, 0f);

    public void Build(SceneContext scene)
    {
        var b = scene.B;
        var content = scene.RequireContent<PresentationContent>();
        var layer = scene.Get<BattleLayer>();
        var audio = BuildEffects(b, scene.Get<MenuUI>().GameObject, content.Sfx);
        BuildMusic(b, layer.Wrapper.Transform, content.Music);
        BuildSoundControl(b, layer.PauseButton.Transform.Parent!, audio);
        BuildReadout(b, layer.Wrapper.Transform, content.FpsUpdateInterval);
        foreach (var pickup in content.Pickups) BuildPickup(b, pickup);
    }

    private static AudioManager BuildEffects(SceneBuilder b, GameObject canvas, IReadOnlyList<string?> clips)
    {
        var audio = canvas.AddComponent<AudioManager>();
        var sfx = b.Create("Sfx", canvas.Transform);
        foreach (var clip in clips)
        {
            if (clip is null)
            {
                // The empty slot keeps list positions equal to effect indices: for clips a, null,
                // c the source of c stays at index 2. Skipping the null would move it to 1.
                audio.Sfx.Add(null);
                continue;
            }
            var source = sfx.AddComponent<AudioSource>();
            source.Clip = clip;
            audio.Sfx.Add(source);
        }
        return audio;
    }

    /// <summary>
    /// The music object is not a child of the battle layer, only the cue is. Showing the layer
    /// therefore triggers the cue, while hiding it later leaves the source playing.
    /// </summary>
    private static void BuildMusic(SceneBuilder b, Transform battleLayer, MusicDef def)
    {
        var go = b.Create("Music");
        var source = go.AddComponent<AudioSource>();
        source.Clip = def.Clip;
        source.Loop = true;
        source.Volume = def.Volume;
        var music = go.AddComponent<MusicDelay>();
        music._delayTimer = def.DelaySeconds;
        music._auidoSource = source;
        // Every start of a game shows the battle layer: the start control, a "next level" reload and a continue.
        b.Create("MusicCue", battleLayer).AddComponent<MusicCue>()._musicDelay = music;
    }

    private static void BuildSoundControl(SceneBuilder b, Transform topBar, AudioManager audio)
    {
        // Between the record panel and the pause button.
        var at = new Vector2(-212, 0);
        var size = new Vector2(124, 52);
        var on = Ui.Button(b, topBar, SoundOnName, SoundOnCaption, Ui.MiddleRight, at, size, () => audio.MuteAudio(true), fontSize: 22).GameObject;
        var off = Ui.Button(b, topBar, SoundOffName, SoundOffCaption, Ui.MiddleRight, at, size, () => audio.MuteAudio(false), new Color(0.35f, 0.37f, 0.42f), 22).GameObject;
        // The swaps are added afterwards because each needs both buttons to exist. A press thus
        // does two things: it calls MuteAudio, then shows the other button in the same place.
        on.GetComponent<Button>()!.OnClick.AddListener(() => Swap(on, off));
        off.GetComponent<Button>()!.OnClick.AddListener(() => Swap(off, on));
        off.SetActive(false);
    }

    private static void Swap(GameObject hide, GameObject show)
    {
        hide.SetActive(false);
        show.SetActive(true);
    }

    /// <summary>
    /// SettingsPart finds this panel by the name FPS directly under the battle layer's wrapper;
    /// with another name or parent the settings window would have no readout to switch.
    /// </summary>
    private static void BuildReadout(SceneBuilder b, Transform battleLayer, float interval)
    {
        var go = Ui.Panel(b, battleLayer, "FPS", TopRight, new Vector2(-85, 96), new Vector2(150, 34), new Color(0.07f, 0.09f, 0.13f, 0.6f), 8f).GameObject;
        // The panel only displays, so it must not catch clicks meant for what lies beneath it.
        go.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Label(b, go.Transform, "Caption", "FPS", 20, Ui.MiddleLeft, new Vector2(28, 0), new Vector2(50, 30), color: Ui.GoldColor);
        var fps = go.AddComponent<FPS>();
        fps._FPSText = Ui.Label(b, go.Transform, "Value", "0.00", 22, Ui.MiddleRight, new Vector2(-45, 0), new Vector2(80, 30), TextAnchor.MiddleRight);
        fps.updateInterval = interval;
    }

    private static void BuildPickup(SceneBuilder b, PickupDef def)
    {
        var go = b.Create("PowerUp");
        go.Transform.Position = def.Position.ToVector3();
        var body = go.AddComponent<MeshRenderer>();
        body.Shape = Shape.Sphere;
        body.Size = new Vector3(0.9f);
        // The lift is half the 0.9 size, so the ball rests on its position. The collider shares
        // this centre, and its radius of 0.6 gives a tap a margin of 0.15 around the ball.
        body.Offset = new Vector3(0f, 0.45f, 0f);
        body.Material = new Material("pick-up", Ui.GoldColor);
        body.Part = "pickup";
        var hit = go.AddComponent<SphereCollider>();
        hit.Radius = 0.6f;
        hit.Center = new Vector3(0f, 0.45f, 0f);
        // PowerUp looks this source up on its own object when it starts.
        go.AddComponent<AudioSource>().Clip = "coin";
        go.AddComponent<PowerUp>();
    }
}
