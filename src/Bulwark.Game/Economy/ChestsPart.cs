/*
 * Builds the chest window, the chest template and the boss row, and fills their components before
 * the scene starts. Build puts the content's delays and places, with a template made here, into
 * the RandomChest that EconomyPart creates, so it has to run after that part and after BattleLayer
 * is available. The window's text and buttons are tied to that same RandomChest. BossRow only lays
 * out hidden portraits; BossItemsWrapper marks and reveals them in its Start, from the player's
 * level.
 */
using System.Globalization;
using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Economy;

/// <summary>
/// The chests of gold (the chest template, its places on the field, the burst of a tapped chest, the chest window
/// with its video and close controls) and the boss row on the battle screen.
/// </summary>
public sealed class ChestsPart : IScenePart
{
    public const string ChestWindowName = "ChestWindow";
    public const string VideoButtonName = "VideoButton";
    public const string BossRowName = "BossRow";

    private static readonly Color HiddenPortrait = new(0.22f, 0.22f, 0.26f, 0.85f);

    public void Build(SceneContext scene)
    {
        var content = scene.Content<ChestContent>();
        // Leaving before the RandomChest lookup lets a scene without chest content build without
        // meeting the exception below.
        if (content is null) return;
        var b = scene.B;
        var battle = scene.Get<BattleLayer>();
        var chest = b.Host.FindObjectOfType<RandomChest>() ?? throw new InvalidOperationException("The chests need the economy's RandomChest.");
        chest._timer = content.FirstAfterSeconds;
        chest._laterMin = content.LaterMinSeconds;
        chest._laterMax = content.LaterMaxSeconds;
        var places = b.Create("ChestPlaces").Transform;
        for (var i = 0; i < content.Places.Count; i++)
        {
            var point = b.Create("ChestPlace" + i.ToString(CultureInfo.InvariantCulture), places);
            point.Transform.Position = content.Places[i].ToVector3();
            chest.chestPoints.Add(point.Transform);
        }
        // Stored first because the copies kept below are made from this same field.
        chest.chestPrefab = ChestTemplate(b);
        // A chest comes in the middle of a battle: the first ones are made in objects kept while the scene loads.
        b.Host.KeepCopies(chest.chestPrefab, 2);
        var burst = b.Create("ChestBurst").AddComponent<ParticleSystem>();
        burst.Duration = 0.8f;
        burst.StartColor = Ui.GoldColor;
        burst.StartSize = 0.35f;
        burst.EmissionRate = 200f;
        chest.particleGold = burst;

        var (window, panel) = Ui.Window(b, battle.Canvas.Transform, ChestWindowName, new Vector2(480, 330), battle.Popup);
        chest.ChestWindowUI = window.GetComponent<Animator>();
        Ui.Label(b, panel, "Title", "金币奖励", 40, Ui.TopCenter, new Vector2(0, 50), new Vector2(420, 56), color: Ui.GoldColor);
        chest._displayMoneyText = Ui.Label(b, panel, "Amount", RandomChest.Label(0), 44, Ui.TopCenter, new Vector2(0, 125), new Vector2(440, 60));
        var video = Ui.Button(b, panel, VideoButtonName, "领取", Ui.TopCenter, new Vector2(-110, 235), new Vector2(200, 64), chest.AdsGetGold, Ui.GoButtonColor, 28);
        // Y grows downwards, so the anchor (1, 0) is the button's top right corner. The offset
        // keeps the 48 by 22 badge inside it, 2 from the right edge and 1 from the top.
        var badge = Ui.Panel(b, video.Transform, "Video", new Vector2(1f, 0f), new Vector2(-26, 12), new Vector2(48, 22), new Color(0.85f, 0.3f, 0.25f), 6f);
        // Lets a press on the badge reach the video button under it.
        badge.RaycastTarget = false;
        Ui.Label(b, badge.Transform, "Label", "视频", 15, Ui.Center, Vector2.Zero, new Vector2(48, 22));
        Ui.Button(b, panel, "CloseButton", "关闭", Ui.TopCenter, new Vector2(110, 235), new Vector2(200, 64), chest.Close, Ui.ButtonColor, 28);

        BossRow(b, battle.Wrapper.Transform, content);
    }

    /// <summary>The chest: its pick-up and the box a tap finds on its root, so a tap removes all of it.</summary>
    private static GameObject ChestTemplate(SceneBuilder b)
    {
        var root = b.CreateTemplate("Chest");
        var box = root.AddComponent<BoxCollider>();
        // With its centre at 0.9 the box spans heights 0 to 1.8, which covers the body (0 to 1)
        // and the lid (up to about 1.45). It must share the root with ChestPickUp, which looks for
        // the collider on its own object to switch it off.
        box.Size = new Vector3(2.2f, 1.8f, 1.8f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<ChestPickUp>();
        Shape(b, root.Transform, "Body", Engine.Shape.Box, new Vector3(1.8f, 1f, 1.2f), new Vector3(0f, 0.5f, 0f), new Color(0.55f, 0.32f, 0.14f));
        Shape(b, root.Transform, "Lid", Engine.Shape.Box, new Vector3(1.9f, 0.45f, 1.3f), new Vector3(0f, 1.22f, 0f), new Color(0.68f, 0.4f, 0.16f));
        Shape(b, root.Transform, "Band", Engine.Shape.Box, new Vector3(0.3f, 1.5f, 1.35f), new Vector3(0f, 0.75f, 0f), Ui.GoldColor);
        // The lock reaches from -0.8 to -0.6 in depth, so it stands out in front of the band,
        // whose face is at -0.675.
        Shape(b, root.Transform, "Lock", Engine.Shape.Box, new Vector3(0.35f, 0.35f, 0.2f), new Vector3(0f, 0.95f, -0.7f), Ui.GoldColor);
        return root;
    }

    /// <summary>
    /// Adds one coloured piece as a child without a collider. The method hides the type of the same
    /// name inside this class, which is why its callers write Engine.Shape.Box in full.
    /// </summary>
    private static void Shape(SceneBuilder b, Transform parent, string name, Shape shape, Vector3 size, Vector3 offset, Color color)
    {
        var r = b.Create(name, parent).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Material = new Material("chest " + name, color);
        r.Part = "chest";
    }

    /// <summary>
    /// Portraits are created in level order because the wrapper indexes them by level. With 5
    /// levels each they read 5, 10, 15; at level 12 the wrapper gets 12 / 5 = 2, checks the first
    /// two and reveals the third.
    /// </summary>
    private static void BossRow(SceneBuilder b, Transform layer, ChestContent content)
    {
        const float size = 38f;
        const float gap = 6f;
        var count = content.BossItems;
        var row = b.Create(BossRowName, layer);
        Ui.Place(row, Ui.TopCenter, new Vector2(40, 96), new Vector2(count * (size + gap), size));
        var wrapper = row.AddComponent<BossItemsWrapper>();
        wrapper._levelsPerItem = content.LevelsPerBossItem;
        for (var i = 0; i < count; i++)
        {
            // Offsets are centres measured from the row's left end: 19, 63, 107 and so on, a step
            // of 44 for a 38-wide portrait and its gap of 6.
            var avatar = Ui.Panel(b, row.Transform, "Boss" + i.ToString(CultureInfo.InvariantCulture), Ui.MiddleLeft, new Vector2(size / 2 + i * (size + gap), 0), new Vector2(size, size), HiddenPortrait, 8f);
            avatar.RaycastTarget = false;
            // Dark on the dark hidden portrait, readable once it is revealed.
            Ui.Label(b, avatar.Transform, "Level", ((i + 1) * content.LevelsPerBossItem).ToString(CultureInfo.InvariantCulture), 18, Ui.Center, Vector2.Zero, new Vector2(size, size),
                color: new Color(0.2f, 0.14f, 0.1f));
            var check = Ui.Panel(b, avatar.Transform, "Check", new Vector2(1f, 0f), new Vector2(-3, 3), new Vector2(18, 18), new Color(0.2f, 0.7f, 0.3f), 9f);
            check.RaycastTarget = false;
            Ui.Label(b, check.Transform, "Mark", "胜", 14, Ui.Center, Vector2.Zero, new Vector2(18, 18));
            check.GameObject.SetActive(false);
            var item = avatar.GameObject.AddComponent<BossItem>();
            // Both references must be set before the wrapper's Start, since BossItem.Check uses
            // them without a null test.
            item.avatar = avatar;
            item.checker = check.GameObject;
        }
    }
}
