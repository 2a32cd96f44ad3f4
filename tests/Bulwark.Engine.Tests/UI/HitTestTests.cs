/*
 * Checks which graphic lies under a point, in what order canvases and graphics stack and draw, how
 * masks clip what they hold, and how a press and release become a click. Each test builds its own
 * UiFixture, so no state passes between tests. Queries such as ButtonAt, RaycastAt and
 * CollectDrawables are asked straight after a change, while hover, press and click need the
 * pointer fed to Input and a frame run before the result can be read. PressProbe watches presses
 * from inside a frame's update, and InvertedMask supplies a changed material and counts how often
 * it is asked for.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Engine.Tests.UI;

/// <summary>Reads the interface's verdict on each press during the frame's updates, as the tap attack would.</summary>
public sealed class PressProbe : Component
{
    /// <summary>
    /// Taken and OverUi grow together, one entry per press, so the same index in both speaks of the
    /// same press.
    /// </summary>
    public List<bool> Taken = new();
    public List<bool> OverUi = new();

    protected internal override void Update()
    {
        // Frames in which the button is merely held or released add nothing, so a test can compare
        // the lists with the presses it made.
        if (!Input.GetMouseButtonDown(0)) return;
        Taken.Add(Host.UI.PressTakenThisFrame);
        OverUi.Add(Host.UI.IsPointerOverUI());
    }
}

/// <summary>The game's inverted mask: the plain material, copied on every request, compared "not equal".</summary>
public sealed class InvertedMask : Image
{
    /// <summary>
    /// Counts calls to GetMaterialForRendering, which lets a test tell a kept material from one
    /// asked for again.
    /// </summary>
    public int Requests;

    public override Material GetMaterialForRendering()
    {
        Requests++;
        // The compare mode is set on a copy because the base may hand out a material shared with
        // other graphics; setting it there would invert those too.
        var m = new Material(base.GetMaterialForRendering());
        m.SetInt("_StencilComp", StencilCompare.NotEqual);
        return m;
    }
}

public class HitTestTests
{
    /// <summary>
    /// Lies inside both buttons of TwoButtons: 100..200 and 120..220 each contain 150 on both axes.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    /// <summary>Two overlapping buttons: "under" (earlier sibling) at 100..200, "over" (later sibling) at 120..220.</summary>
    private static (UiFixture Ui, Button Under, Button Over, List<string> Clicks) TwoButtons()
    {
        // Both buttons write their own name to the one list, so its content shows who was clicked,
        // how often and in what order.
        var ui = new UiFixture();
        var clicks = new List<string>();
        var under = ui.Button("under", ui.Canvas, 100, 100, 100, 100, clicks);
        var over = ui.Button("over", ui.Canvas, 120, 120, 100, 100, clicks);
        return (ui, under, over, clicks);
    }

    [Fact]
    public void LaterSiblingIsOnTop()
    {
        var (ui, under, over, _) = TwoButtons();
        Assert.Same(over, ui.Host.UI.ButtonAt(Overlap));
        // 105 is inside "under" but short of 120 where "over" starts, and 215 is past the 200
        // where "under" ends, so these two points each have a single candidate.
        Assert.Same(under, ui.Host.UI.ButtonAt(new Vector2(105, 105)));
        Assert.Same(over, ui.Host.UI.ButtonAt(new Vector2(215, 215)));
        Assert.Null(ui.Host.UI.ButtonAt(new Vector2(50, 50)));
        Assert.True(ui.Host.UI.IsPointOverUI(Overlap));
        Assert.False(ui.Host.UI.IsPointOverUI(new Vector2(50, 50)));
    }

    /// <summary>
    /// Each entry switches off the top button's ability to catch the pointer in a different way,
    /// and the text names the case when the assertion fails.
    /// </summary>
    public static TheoryData<string, Action<Button>> Hidden => new()
    {
        { "object inactive", b => b.GameObject.SetActive(false) },
        { "parent inactive", b => b.Transform.Parent!.GameObject.SetActive(false) },
        { "graphic disabled", b => b.GetComponent<Image>()!.Enabled = false },
        { "graphic not a raycast target", b => b.GetComponent<Image>()!.RaycastTarget = false },
        { "graphic destroyed", b => b.Host.Destroy(b.GetComponent<Image>()) },
    };

    [Theory]
    [MemberData(nameof(Hidden))]
    public void GraphicsThatCannotCatchThePointerAreSeenThrough(string why, Action<Button> hide)
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var under = ui.Button("under", ui.Canvas, 100, 100, 100, 100, clicks);
        // The holder gives "over" a parent that can be switched off without taking "under" along.
        // It has no graphic, so it cannot catch the pointer itself, and at 0, 0 it leaves "over"
        // at 120..220.
        var holder = ui.Rect("holder", ui.Canvas, 0, 0, 1280, 720);
        var over = ui.Button("over", holder, 120, 120, 100, 100, clicks);
        hide(over);
        // ReferenceEquals inside Assert.True is used because that form takes a message, here the
        // name of the case.
        Assert.True(ReferenceEquals(under, ui.Host.UI.ButtonAt(Overlap)), why);
        // The query and the click are both checked, as a click goes through the frame's own
        // pointer handling.
        ui.Click(Overlap);
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void DisabledButtonOnTopTakesThePressAndClicksNothing()
    {
        var (ui, _, over, clicks) = TwoButtons();
        over.Interactable = false;
        // No button is reported, not even "under": the disabled button's graphic still catches the
        // point, so the search does not go on to what lies below it.
        Assert.Null(ui.Host.UI.ButtonAt(Overlap));
        Assert.True(ui.Host.UI.IsPointOverUI(Overlap));
        ui.Click(Overlap);
        Assert.Empty(clicks);
        // Calling Press directly is refused as well. The list is compared again after the next
        // click, so a handler run here would show up as an extra "over".
        Assert.False(over.Press());
        over.Interactable = true;
        ui.Click(Overlap);
        Assert.Equal(new[] { "over" }, clicks);
    }

    [Fact]
    public void AChildGraphicHitsItsButtonAndAPlainPanelBlocksWhatIsBehind()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var button = ui.Rect("button", ui.Canvas, 100, 100, 100, 100).GameObject.AddComponent<Button>(); // no graphic of its own
        button.OnClick.AddListener(clicks.Add, "button");
        // The point is inside the button's rectangle, but a rectangle without a graphic catches
        // nothing.
        Assert.Null(ui.Host.UI.ButtonAt(new Vector2(110, 110)));
        // Placed relative to the button, the icon covers 110..160. So 130 hits it and leads up to
        // the button that holds it, while 190 misses it and meets just the label, which covers
        // 100..200.
        ui.Image("icon", button, 10, 10, 50, 50);
        var label = ui.Rect("label", button, 0, 0, 100, 100).GameObject.AddComponent<Text>();
        label.Content = "GO";
        Assert.Same(button, ui.Host.UI.ButtonAt(new Vector2(130, 130)));
        Assert.Null(ui.Host.UI.ButtonAt(new Vector2(190, 190))); // only the label, which catches nothing

        var behind = ui.Button("behind", ui.Canvas, 400, 100, 100, 100, clicks);
        // The panel spans 380..580 by 80..280 and so covers the whole of "behind". It has no
        // button on itself or above it, so the answer is null and not the button underneath.
        ui.Image("panel", ui.Canvas, 380, 80, 200, 200);
        Assert.Null(ui.Host.UI.ButtonAt(new Vector2(450, 150)));
        // Being last among its siblings puts the button above the panel, and the same point now
        // finds it.
        behind.Transform.SetSiblingIndexLast();
        Assert.Same(behind, ui.Host.UI.ButtonAt(new Vector2(450, 150)));
    }

    [Fact]
    public void CanvasesStackBySortOrderThenHierarchy()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        // The popup canvas is made before "hud", so its place on top can come from its sort order
        // alone and not from its place in the hierarchy.
        var popups = ui.NewCanvas("popups", sortOrder: 10);
        var hud = ui.NewCanvas("hud");
        var onPopup = ui.Button("popup", popups, 100, 100, 100, 100, clicks);
        var onHud = ui.Button("hud", hud, 100, 100, 100, 100, clicks);
        var onBase = ui.Button("base", ui.Canvas, 100, 100, 100, 100, clicks);
        Assert.Same(onPopup, ui.Host.UI.ButtonAt(Overlap));
        // A negative order drops it below the two other canvases, which it had covered until now.
        popups.SortOrder = -1;
        Assert.Same(onHud, ui.Host.UI.ButtonAt(Overlap)); // same order as the first canvas: the later root wins
        // Taking the top canvas away uncovers the next one: first by disabling the component, then
        // by deactivating the object, until the popup at -1 is the one left.
        hud.Enabled = false;
        Assert.Same(onBase, ui.Host.UI.ButtonAt(Overlap));
        ui.Canvas.GameObject.SetActive(false);
        Assert.Same(onPopup, ui.Host.UI.ButtonAt(Overlap));

        var order = new List<Canvas>();
        hud.Enabled = true;
        ui.Canvas.GameObject.SetActive(true);
        ui.Host.UI.CollectCanvases(order);
        // The list runs from back to front: the canvas at -1 first, then the two of equal order as
        // they stand in the hierarchy. The last entry is the one the pointer meets first.
        Assert.Equal(new[] { popups, ui.Canvas, hud }, order);
    }

    [Fact]
    public void WorldSpaceCanvasesDoNotCatchThePointer()
    {
        var ui = new UiFixture();
        var label = ui.NewCanvas("label", mode: CanvasMode.WorldSpace);
        // Around its centre this covers -2000..2000, so 10, 10 would be a hit if world canvases
        // took part in pointer queries.
        label.GameObject.AddComponent<RectTransform>().SizeDelta = new Vector2(4000, 4000);
        label.GameObject.AddComponent<Image>();
        Assert.False(ui.Host.UI.IsPointOverUI(new Vector2(10, 10)));
        var world = new List<Canvas>();
        // The canvas is present and collected when its mode is asked for, so the miss above is due
        // to the mode and not to a canvas that was never registered.
        ui.Host.UI.CollectCanvases(world, CanvasMode.WorldSpace);
        Assert.Equal(new[] { label }, world);
    }

    [Fact]
    public void DrawablesComeInDrawOrder()
    {
        // Order is depth first: a graphic comes before its children, children before the next
        // sibling, and a canvas with a higher sort order after the lower one. Hence a, a1, b, and
        // t at the end.
        var ui = new UiFixture();
        var top = ui.NewCanvas("top", sortOrder: 1);
        var a = ui.Image("a", ui.Canvas, 0, 0, 10, 10);
        var a1 = ui.Image("a1", a, 0, 0, 10, 10);
        var b = ui.Image("b", ui.Canvas, 0, 0, 10, 10);
        var t = ui.Image("t", top, 0, 0, 10, 10);
        var hidden = ui.Image("hidden", ui.Canvas, 0, 0, 10, 10);
        // An inactive object drops out together with what it holds, whereas disabling the
        // component below removes just that one graphic. That is why offChild stays in the list
        // while "off" does not.
        hidden.GameObject.SetActive(false);
        var off = ui.Image("off", ui.Canvas, 0, 0, 10, 10);
        off.Enabled = false;
        var offChild = ui.Image("offChild", off, 0, 0, 10, 10);
        var graphics = new List<Graphic>();
        ui.Host.UI.CollectDrawables(graphics);
        Assert.Equal(new Graphic[] { a, a1, b, offChild, t }, graphics);

        var items = new List<UIDrawItem>();
        // The overload filling draw items has to agree with the one filling graphics, in content
        // and in order.
        ui.Host.UI.CollectDrawables(items);
        Assert.Equal(graphics, items.Select(i => i.Graphic));
        // No mask is involved here, so each item carries the shared default material itself and
        // not a copy.
        Assert.All(items, i => Assert.Same(ui.Host.UI.DefaultMaterial, i.Material));
    }

    [Fact]
    public void EachDrawnGraphicGetsTheMaterialOfItsOwnMaskDepth()
    {
        var ui = new UiFixture();
        // A canvas inside a masking object counts that mask too, as the graphic's own depth does.
        var outer = ui.Host.CreateObject("outer");
        // The outer object stands on no canvas, so its image is not drawn and is missing from the
        // four items, yet its mask still counts for what is inside.
        outer.AddComponent<Image>();
        outer.AddComponent<Mask>();
        var inner = ui.NewCanvas("inner");
        inner.Transform.SetParent(outer.Transform);
        var panel = ui.Image("panel", inner, 100, 50, 400, 300);
        panel.GameObject.AddComponent<Mask>();
        var window = ui.Image("window", panel, 20, 10, 200, 100);
        // A disabled mask adds no depth, so "deep" gets 2, from "outer" and "panel", and not 3.
        window.GameObject.AddComponent<Mask>().Enabled = false;
        var deep = ui.Image("deep", window, 5, 5, 50, 20);
        ui.Image("plain", ui.Canvas, 0, 0, 10, 10);

        var items = new List<UIDrawItem>();
        ui.Host.UI.CollectDrawables(items);
        // The four are panel, window, deep and plain. Their depths are 1, 2, 2 and 0, since a mask
        // counts for what it holds and not for its own graphic.
        Assert.Equal(4, items.Count);
        foreach (var item in items)
        {
            // Two routes lead to a material, the collected item and the graphic's own property,
            // and they must give the same instance.
            Assert.Same(item.Graphic.MaterialForRendering, item.Material);
            Assert.Equal(item.Graphic.MaskDepth, item.Material.GetInt(StencilCompare.ReferenceProperty, 0));
        }
        Assert.Equal(2, deep.MaskDepth);
    }

    [Fact]
    public void ASwitchedOffWindowIsLaidOutAsItStoodWithItsOwnHiddenPartsLeftOut()
    {
        // CollectSubtree lays out an object that is itself inactive. The expected items are
        // recorded while the window is still on, then compared with what is collected after it is
        // switched off.
        var ui = new UiFixture();
        var panel = ui.Image("panel", ui.Canvas, 100, 50, 400, 300);
        panel.GameObject.AddComponent<Mask>();
        var window = ui.Image("window", panel, 20, 10, 200, 100);
        var button = ui.Image("button", window, 5, 5, 50, 20);
        var hidden = ui.Image("hidden", window, 0, 0, 10, 10);
        hidden.GameObject.SetActive(false);
        var shown = new List<UIDrawItem>();
        ui.Host.UI.CollectDrawables(shown);
        // The panel is left out because it is outside the subtree asked for; "hidden" was never
        // among the shown items.
        var expected = shown.Where(i => i.Graphic == window || i.Graphic == button).ToList();

        window.GameObject.SetActive(false);
        var items = new List<UIDrawItem>();
        ui.Host.UI.CollectSubtree(window.GameObject, items);

        Assert.Equal(expected, items); // same rectangles, mask clip and order as while it stood
        // The window's items keep the depth given by the panel's mask, although the panel is above
        // the object the collection starts from.
        Assert.Equal(1, items[0].MaskDepth);
        // The point lies inside both the window, at 120..320 by 60..160, and the button, at
        // 125..175 by 65..85, so either would have been found if it could be hit.
        Assert.Same(panel, ui.Host.UI.RaycastAt(new Vector2(130, 70))); // drawn, never hit: the pointer finds the panel below
        var world = ui.NewCanvas("labels", mode: CanvasMode.WorldSpace);
        ui.Image("hp", world, 0, 0, 10, 10);
        // The list still holds the window's items when passed in. It comes back empty, which shows
        // that the call clears it and that a world canvas yields nothing here.
        ui.Host.UI.CollectSubtree(world.GameObject, items);
        Assert.Empty(items);
    }

    [Fact]
    public void CopiedUnitsBringTheirOwnWorldLabels()
    {
        var ui = new UiFixture();
        // The label is built once on a template and then copied with it, so the test covers the
        // copying of canvas, rectangles, fill and text together.
        var template = ui.Host.CreateTemplate("boss");
        var panel = ui.Host.CreateObject("panel", template.Transform).AddComponent<Canvas>();
        panel.Mode = CanvasMode.WorldSpace;
        panel.GameObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 40);
        var hp = ui.Host.CreateObject("hp", panel.Transform).AddComponent<RectTransform>();
        hp.Stretch(2f);
        var fill = hp.GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        // A fill above 1 is cut to 1, and the copy made later must carry the cut value.
        fill.FillAmount = 1.5f;
        Assert.Equal(1f, fill.FillAmount);
        var text = ui.Host.CreateObject("text", panel.Transform).AddComponent<Text>();
        text.Content = "<color=#ff0000>BOSS</color>";

        var worlds = new List<Canvas>();
        ui.Host.UI.CollectCanvases(worlds, CanvasMode.WorldSpace);
        Assert.Empty(worlds); // the template is not shown

        // The copies stand at different places in the world, but their labels are laid out in
        // canvas pixels around the pivot, so the position does not enter the rectangle checked
        // below.
        var a = ui.Host.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity, null);
        var b = ui.Host.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity, null);
        // Changing one copy's fill must leave the other alone: the image of "a" is still expected
        // to be at 1.
        b.GetComponentInChildren<Image>()!.FillAmount = 0.25f;
        ui.Host.UI.CollectCanvases(worlds, CanvasMode.WorldSpace);
        Assert.Equal(2, worlds.Count);
        var items = new List<UIDrawItem>();
        ui.Host.UI.CollectDrawables(a.GetComponentInChildren<Canvas>()!, items);
        Assert.Equal(2, items.Count);
        // The 200 x 40 canvas around its centre is -100, -20 to 100, 20. Stretching with an inset
        // of 2 on each side gives -98, -18 and a size of 196 x 36.
        Assert.Equal(new Rect(-98, -18, 196, 36), items[0].Rect);
        Assert.Equal(1f, ((Image)items[0].Graphic).FillAmount);
        // The colour tag is parsed away, so the run holds just the visible word.
        Assert.Equal("BOSS", ((Text)items[1].Graphic).Runs[0].Text);
        Assert.False(ui.Host.UI.IsPointOverUI(new Vector2(0, 0)));

        // The destroyed copy is gone from the collected canvases at once, with no frame run in
        // between.
        ui.Host.Destroy(a);
        ui.Host.UI.CollectCanvases(worlds, CanvasMode.WorldSpace);
        Assert.Single(worlds);
    }

    [Fact]
    public void MaskedGraphicsShowAndCatchOnlyInsideTheMask()
    {
        var ui = new UiFixture();
        var hole = ui.Image("hole", ui.Canvas, 100, 100, 100, 100);
        // Hiding the mask's graphic and taking it out of raycasts leaves "content" as the one
        // graphic that can answer the queries below.
        hole.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        hole.RaycastTarget = false;
        // Placed relative to the hole at 100, 100, the offset of -100 makes the content span the
        // whole canvas, 0..1280 by 0..720.
        var content = ui.Image("content", hole, -100, -100, 1280, 720);

        var mat = content.MaterialForRendering;
        // The content is drawn where the stencil equals its mask depth, which is 1 inside a single
        // mask.
        Assert.Equal(StencilCompare.Equal, mat.GetInt(StencilCompare.Property));
        Assert.Equal(1, mat.GetInt(StencilCompare.ReferenceProperty));
        Assert.Same(mat, content.MaterialForRendering); // kept, not made anew per frame
        Assert.Equal(StencilCompare.Always, ui.Host.UI.DefaultMaterial.GetInt(StencilCompare.Property));

        Assert.Same(content, ui.Host.UI.RaycastAt(new Vector2(150, 150)));
        // The content's rectangle contains 50, 50, but the mask covers 100..200, so the point is
        // clipped away for the pointer as it is for drawing.
        Assert.Null(ui.Host.UI.RaycastAt(new Vector2(50, 50)));

        var items = new List<UIDrawItem>();
        ui.Host.UI.CollectDrawables(items);
        // The mask still produces a draw item with its graphic hidden, since the stencil has to be
        // written for the content. Its own depth is 0 because it does not mask itself.
        var maskItem = items.Single(i => i.Graphic == hole);
        Assert.NotNull(maskItem.Mask);
        Assert.Equal(0, maskItem.MaskDepth);
        var contentItem = items.Single(i => i.Graphic == content);
        Assert.Equal(1, contentItem.MaskDepth);
        // The clip rectangle is the mask's area, not the much larger area of the content.
        Assert.Equal(new Rect(100, 100, 100, 100), contentItem.ClipRect);

        // Switching the mask off takes effect on the next read: the kept material must not outlive
        // the mask, and the point outside the former hole is a hit again.
        hole.GetComponent<Mask>()!.Enabled = false;
        Assert.Equal(StencilCompare.Always, content.MaterialForRendering.GetInt(StencilCompare.Property));
        Assert.Same(content, ui.Host.UI.RaycastAt(new Vector2(50, 50)));
    }

    [Fact]
    public void InvertedMaskCoversAllButTheHoleAndLetsPressesThroughIt()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var target = ui.Button("target", ui.Canvas, 100, 100, 100, 100, clicks);
        var other = ui.Button("other", ui.Canvas, 400, 100, 100, 100, clicks);
        // The hole lies exactly over "target" and comes after it in the hierarchy, so a press can
        // reach the target just because the hole and the shade both let it pass.
        var hole = ui.Image("hole", ui.Canvas, 100, 100, 100, 100);
        hole.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        hole.RaycastTarget = false;
        var shade = ui.Host.CreateObject("shade", hole.Transform).AddComponent<RectTransform>();
        // With anchors and pivot at the hole's top left corner, 100, 100, the offset of -100
        // spreads the shade over 0..1280 by 0..720.
        shade.AnchorMin = shade.AnchorMax = Vector2.Zero;
        shade.Pivot = Vector2.Zero;
        shade.AnchoredPosition = new Vector2(-100, -100);
        shade.SizeDelta = new Vector2(1280, 720);
        var overlay = shade.GameObject.AddComponent<InvertedMask>();
        overlay.Color = new Color(0, 0, 0, 0.6f);

        Assert.Equal(StencilCompare.NotEqual, overlay.MaterialForRendering.GetInt(StencilCompare.Property));
        Assert.Equal(1, overlay.MaterialForRendering.GetInt(StencilCompare.ReferenceProperty));
        Assert.Equal(StencilCompare.Always, ui.Host.UI.DefaultMaterial.GetInt(StencilCompare.Property)); // the copy, not the shared one

        // The first click is on "other" under the shade and must leave no trace; the second is
        // inside the hole. The list compared afterwards therefore holds a single name.
        ui.Click(new Vector2(450, 150)); // under the shade
        ui.Click(new Vector2(150, 150)); // through the hole
        Assert.Equal(new[] { "target" }, clicks);
        Assert.Null(ui.Host.UI.ButtonAt(new Vector2(450, 150))); // the shade takes the pointer
        // Rules out the other reason for a null answer: the button was able to take a click, so it
        // was the shade that stopped it.
        Assert.True(other.Interactable);

        // Asked once; again only when told the material changed.
        var requests = overlay.Requests;
        // Ten frames must not ask for the material again, as each request makes a new copy.
        ui.Host.RunFrames(10);
        Assert.Equal(requests, overlay.Requests);
        overlay.SetMaterialDirty();
        // The property is read for its effect: marking the material dirty and reading it once adds
        // exactly one request.
        _ = overlay.MaterialForRendering;
        Assert.Equal(requests + 1, overlay.Requests);
    }

    [Fact]
    public void InvertedMaskOutsideAnyMaskShowsNowhere()
    {
        var ui = new UiFixture();
        var overlay = ui.Rect("overlay", ui.Canvas, 0, 0, 1280, 720).GameObject.AddComponent<InvertedMask>();
        // The overlay spans the canvas, but with no mask above it the "not equal" test is met at
        // no point, so it catches nothing. Disabling it leaves the answer the same.
        Assert.Null(ui.Host.UI.RaycastAt(new Vector2(10, 10)));
        overlay.Enabled = false;
        Assert.Null(ui.Host.UI.RaycastAt(new Vector2(10, 10)));
    }
}

/// <summary>
/// Covers what needs frames to pass: hover, press, release and click, each read after the host has
/// stepped with the pointer fed in.
/// </summary>
public class ClickTests
{
    /// <summary>
    /// On falls inside a button placed at 100..200, and Off falls on none of the buttons made in
    /// these tests.
    /// </summary>
    private static readonly Vector2 On = new(150, 150);
    private static readonly Vector2 Off = new(600, 600);

    [Fact]
    public void WithoutAPointerNothingIsUnderItUntilOneIsFed()
    {
        var ui = new UiFixture();
        // A button where a pointer that was never fed would sit.
        var button = ui.Image("b", ui.Canvas, 0, 0, 100, 100).GameObject.AddComponent<Button>();
        ui.Host.Step(1f / 60f);
        // Hover and IsPointerOverUI depend on a pointer having been fed, unlike IsPointOverUI,
        // which takes its point from the caller.
        Assert.False(ui.Host.Input.HasPointer);
        Assert.False(button.IsHovered);
        Assert.False(ui.Host.UI.IsPointerOverUI());
        // Asking at a point still answers.
        Assert.True(ui.Host.UI.IsPointOverUI(new Vector2(10, 10)));

        ui.Host.Input.MovePointer(new Vector2(10, 10));
        ui.Host.Step(1f / 60f);
        Assert.True(button.IsHovered);
        Assert.True(ui.Host.UI.IsPointerOverUI());
    }

    /// <summary>
    /// Destroys its target during the update part of a frame, then itself, and does so once: the
    /// target is cleared and later updates return early.
    /// </summary>
    private sealed class RemovesInUpdate : Component
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            if (Target is null) return;
            Host.Destroy(Target);
            Host.Destroy(GameObject); // enough of the few objects gone for the host to sweep them at once
            Target = null;
        }
    }

    [Fact]
    public void AButtonMadeUnderThePointerInTheObjectOfOneThatWasThereIsHovered()
    {
        var ui = new UiFixture();
        var template = ui.Host.CreateTemplate("b");
        // The arguments are anchor, position, size and pivot, so each copy covers 100..200 and has
        // the pointer at On over it.
        template.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), Vector2.Zero);
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var first = ui.Host.Instantiate(template, ui.Canvas.Transform);
        ui.Host.Input.MovePointer(On);
        ui.Host.Step(1f / 60f);
        Assert.True(first.GetComponent<Button>()!.IsHovered);

        // Destroyed by a frame's update, after that frame's pointer pass, and made again before the next one.
        ui.Host.CreateObject("remover").AddComponent<RemovesInUpdate>().Target = first;
        // This frame's pointer pass still finds the first button; the update that follows destroys
        // it. No pointer pass runs between that and the new copy.
        ui.Host.Step(1f / 60f);
        var second = ui.Host.Instantiate(template, ui.Canvas.Transform);
        // Guards the premise: the host has handed the same object out again. With a different
        // object the hover check below would not test the reuse.
        Assert.Same(first, second);
        ui.Host.Step(1f / 60f);

        // The pointer has not moved and the object is the same as before, yet the new button must
        // be told it is hovered and not be taken for the old one.
        Assert.True(second.GetComponent<Button>()!.IsHovered);
    }

    [Fact]
    public void PressAndReleaseOnTheButtonClicksItOnceWithItsArgument()
    {
        var ui = new UiFixture();
        var got = new List<int>();
        var button = ui.Image("b", ui.Canvas, 100, 100, 100, 100).GameObject.AddComponent<Button>();
        button.OnClick.AddListener(got.Add, 7);
        var probe = ui.Host.CreateObject("probe").AddComponent<PressProbe>();

        ui.Host.Input.MovePointer(On);
        ui.Host.Step(1f / 60f);
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
        ui.Press(On);
        Assert.True(button.IsPressed);
        // The press alone runs no handler; the click comes with the release.
        Assert.Empty(got);
        // Holding for several frames keeps the button pressed and must not click it, and the idle
        // frames after the release must not click it again.
        ui.Host.RunFrames(3);
        Assert.True(button.IsPressed);
        ui.Release(On);
        Assert.Equal(new[] { 7 }, got);
        Assert.False(button.IsPressed);
        ui.Host.RunFrames(3);
        Assert.Single(got);

        ui.Press(Off);
        Assert.False(button.IsHovered);
        ui.Release(Off);
        // There are two entries for two presses: the one on the button was taken, the one on empty
        // canvas was not. Held and released frames left none.
        Assert.Equal(new[] { true, false }, probe.Taken);
        Assert.Equal(new[] { true, false }, probe.OverUi);
    }

    [Fact]
    public void PressAndReleaseInOneFrameIsAClick()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.Button("b", ui.Canvas, 100, 100, 100, 100, clicks);
        // Down and up are both fed before a single step, so the press would be lost if just the
        // pointer's last state were looked at.
        ui.Host.Input.SetPointer(On, true);
        ui.Host.Input.SetPointer(On, false);
        ui.Host.Step(1f / 60f);
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void ReleasingElsewhereClicksNothing()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var a = ui.Button("a", ui.Canvas, 100, 100, 100, 100, clicks);
        ui.Button("b", ui.Canvas, 300, 100, 100, 100, clicks);
        ui.Press(On);
        // The pointer ends over "b", which was never pressed, while "a" was pressed but is not
        // under the release. A click needs both on the same button.
        ui.Host.Input.MovePointer(new Vector2(350, 150));
        ui.Host.Step(1f / 60f);
        Assert.False(a.IsPressed); // dragged off: the pressed look goes
        ui.Release(new Vector2(350, 150));
        Assert.Empty(clicks);

        // Dragging back onto the pressed button before releasing still clicks it.
        ui.Press(On);
        ui.Host.Input.MovePointer(Off);
        ui.Host.Step(1f / 60f);
        ui.Release(On);
        // One entry in total, which also confirms that the drag from "a" to "b" added nothing
        // late.
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void AButtonHiddenOrDisabledBetweenPressAndReleaseIsNotClicked()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var b = ui.Button("b", ui.Canvas, 100, 100, 100, 100, clicks);
        ui.Press(On);
        // The button is shown again after the release and pressed anew, so the disabling case
        // starts from a fresh press. The one check at the end covers both cases.
        b.GameObject.SetActive(false);
        ui.Release(On);
        b.GameObject.SetActive(true);
        ui.Press(On);
        b.Interactable = false;
        ui.Release(On);
        Assert.Empty(clicks);
    }

    [Fact]
    public void ClickHandlersRunInBindingOrderAndMayRebindTheButton()
    {
        var ui = new UiFixture();
        var calls = new List<string>();
        var b = ui.Image("b", ui.Canvas, 100, 100, 100, 100).GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => calls.Add("plain"));
        b.OnClick.AddListener(v => calls.Add($"bool {v}"), true);
        b.OnClick.AddListener(v => calls.Add($"int {v}"), 2);
        // The last handler clears and refills the list it is being called from, so the call in
        // progress has to survive that change.
        b.OnClick.AddListener(v =>
        {
            calls.Add($"string {v}");
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => calls.Add("rebound"));
        }, "get_money");
        ui.Click(On);
        // "rebound" is missing here: a handler added during a click does not run in that same
        // click, but it does in the next.
        Assert.Equal(new[] { "plain", "bool True", "int 2", "string get_money" }, calls);
        ui.Click(On);
        Assert.Equal("rebound", calls[^1]);
    }
}

internal static class TransformTestExtensions
{
    /// <summary>Moves an object to the end of its parent's children by re-attaching it.</summary>
    public static void SetSiblingIndexLast(this Transform t)
    {
        // The parent is read before detaching, because afterwards the transform no longer knows
        // it. The transform must have a parent.
        var parent = t.Parent!;
        t.SetParent(null);
        t.SetParent(parent);
    }
}
