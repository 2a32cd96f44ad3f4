/*
 * Builds interface objects in code through a SceneBuilder and hands back the component or object
 * the caller goes on to fill. Layout rests on two helpers: Place puts a sized rectangle at an
 * anchor, and Stretched makes a child that fills its parent. Window joins Dim and Panel and runs
 * on a controller such as the one from PopupController, whose any-state transitions wait for the
 * triggers that Popups sets. WorldBar stands apart, with a world-space canvas of its own.
 */
namespace Bulwark.Game.Shared;

/// <summary>Interface pieces laid out in the 1280×720 reference (anchors 0..1 of the parent, y down).</summary>
public static class Ui
{
    // Opaque: a window opened over another must not show the one below through its text.
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.16f, 1f);
    /// <summary>
    /// Alpha 0.55 lets a little under half of what lies behind show through, unlike the opaque
    /// panel in front of it.
    /// </summary>
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color TextColor = new(0.96f, 0.95f, 0.9f);
    public static readonly Color GoldColor = new(1f, 0.82f, 0.3f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.75f);
    public static readonly Color GoButtonColor = new(0.2f, 0.62f, 0.3f);
    public static readonly Color DangerButtonColor = new(0.72f, 0.22f, 0.2f);

    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    public static readonly Vector2 MiddleRight = new(1f, 0.5f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);

    /// <summary>
    /// The canvas mode is left at its default here, whereas WorldBar sets world space; the
    /// rectangle is stretched, so children anchor against the full canvas area.
    /// </summary>
    public static GameObject Canvas(SceneBuilder b, string name, int sortOrder, Transform? parent = null)
    {
        var go = b.Create(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Reuses a RectTransform already on the object and adds one only when it is missing, so it
    /// serves both to lay out a new object and to move an existing one.
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return rt;
    }

    public static GameObject Stretched(SceneBuilder b, Transform parent, string name, float inset = 0f)
    {
        var go = b.Create(name, parent);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go;
    }

    public static Image Panel(SceneBuilder b, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 12f)
    {
        var go = b.Create(name, parent);
        Place(go, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    /// <summary>A full-screen dimmed layer: the backdrop of a window, which also keeps clicks off the field.</summary>
    public static Image Dim(SceneBuilder b, Transform parent, string name)
    {
        var go = Stretched(b, parent, name);
        var image = go.AddComponent<Image>();
        image.Color = DimColor;
        return image;
    }

    /// <summary>
    /// A null colour means TextColor: a Color field cannot be a compile-time default, so the
    /// fallback is chosen in the body.
    /// </summary>
    public static Text Label(SceneBuilder b, Transform parent, string name, string text, int fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = b.Create(name, parent);
        Place(go, anchor, position, size);
        var label = go.AddComponent<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? TextColor;
        return label;
    }

    /// <summary>
    /// The image and the button sit on one object and the caption on a stretched child named
    /// "Label". The colour argument tints only the image; the caption keeps TextColor.
    /// </summary>
    public static Button Button(SceneBuilder b, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, int fontSize = 28)
    {
        var go = b.Create(name, parent);
        Place(go, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color ?? ButtonColor;
        image.CornerRadius = 10f;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Stretched(b, go.Transform, "Label").AddComponent<Text>();
        label.Content = caption;
        label.FontSize = fontSize;
        label.Color = TextColor;
        return button;
    }

    /// <summary>States the front end slides a window through: shown on "show", hidden on "hide".</summary>
    public static AnimatorController PopupController()
    {
        var c = new AnimatorController { DefaultState = "hidden" };
        var hidden = new AnimatorState("hidden");
        var show = new AnimatorState("show", 0.25f, loop: false);
        var shown = new AnimatorState("shown");
        var hide = new AnimatorState("hide", 0.2f, loop: false);
        // Neither exit transition has a condition: the state plays to its end (exit time 1) and
        // moves on by itself, so one show trigger leads from "hidden" through "show" to "shown".
        show.Transitions.Add(new AnimatorTransition("shown") { ExitTime = 1f });
        hide.Transitions.Add(new AnimatorTransition("hidden") { ExitTime = 1f });
        c.States.AddRange(new[] { hidden, show, shown, hide });
        // Starting from any state lets a window be reopened while it is still hiding, or closed
        // while still showing. The condition names must stay those that Popups sets, or the window
        // never animates.
        c.AnyStateTransitions.Add(new AnimatorTransition("show", new AnimatorCondition(Popups.ShowTrigger, ConditionMode.Trigger)));
        c.AnyStateTransitions.Add(new AnimatorTransition("hide", new AnimatorCondition(Popups.HideTrigger, ConditionMode.Trigger)));
        return c;
    }

    /// <summary>A window: a dimmed backdrop object (inactive until shown) with an animator and a centred panel.</summary>
    public static (GameObject Window, Transform Panel) Window(SceneBuilder b, Transform parent, string name, Vector2 size, AnimatorController controller)
    {
        // The backdrop is itself the window: the panel is its child, so one active flag covers
        // both, and the animator sits where Popups looks for it.
        var window = Dim(b, parent, name).GameObject;
        var animator = window.AddComponent<Animator>();
        animator.Controller = controller;
        // The pause window has to slide in while time stands still.
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var panel = Panel(b, window.Transform, "Panel", Center, Vector2.Zero, size, PanelColor, 18f);
        // Starts closed, matching the controller's default state; content goes under the returned
        // panel and appears when Popups.Show activates the window.
        window.SetActive(false);
        return (window, panel.Transform);
    }

    /// <summary>
    /// A bar held over something in the world: a dark back, a horizontal fill and a value label, on a world-space
    /// canvas of <paramref name="size"/> pixels at <paramref name="pixelsPerUnit"/>.
    /// </summary>
    public static (GameObject Bar, Image Fill, Text Value) WorldBar(SceneBuilder b, Transform parent, string name, Vector3 localPosition,
        float pixelsPerUnit, Vector2 size, Color back, Color fill, int fontSize)
    {
        var bar = b.Create(name, parent);
        bar.Transform.LocalPosition = localPosition;
        var canvas = bar.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        // Sets the world scale: a bar 200 pixels wide at 100 pixels per unit spans 2 units.
        canvas.PixelsPerUnit = pixelsPerUnit;
        bar.AddComponent<RectTransform>().SizeDelta = size;
        var backImage = Stretched(b, bar.Transform, "Back").AddComponent<Image>();
        backImage.Color = back;
        backImage.CornerRadius = 6f;
        // The inset of 4 keeps the fill off the edges, so the back shows around it as a border.
        var fillImage = Stretched(b, bar.Transform, "Fill", 4f).AddComponent<Image>();
        fillImage.Color = fill;
        // A filled image draws only its FillAmount share, here along the width. Boss writes such a
        // share to its own health fill: 30 health left of 120 gives 0.25, a quarter of the bar.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // No text is set here; the caller writes the number through the returned component.
        var value = Stretched(b, bar.Transform, "Value").AddComponent<Text>();
        value.FontSize = fontSize;
        value.Color = TextColor;
        return (bar, fillImage, value);
    }
}
