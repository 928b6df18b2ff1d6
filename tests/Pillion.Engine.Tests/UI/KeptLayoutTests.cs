/*
 * Compares the layout that the UI gives with one worked out afresh by the test. Hud builds a fixed
 * tree of two canvases, Change applies one named alteration to it, and Actual and Expected each
 * turn the result into lines of text: Actual from world.UI.Layout and the rects' own properties,
 * Expected from a recursive walk that resolves rects from their parents. The main test demands
 * that the two agree before the change, right after it and again after a frame. A second test
 * follows a moved button through hover and click.
 */
using System.Numerics;

namespace Pillion.Engine.Tests.UI;

/// <summary>
/// The UI keeps its layout between frames and walks the tree again only when something that shapes it
/// changed: every such change must show in the very next layout and hit test, as a fresh walk finds it.
/// </summary>
public sealed class KeptLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each change starts from its
    /// own host and world.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>Two canvases; under the first a panel with a label, a button, a box with a child, and a plain group (no rect) holding an image.</summary>
    sealed class Hud
    {
        public readonly Canvas Main, Over;
        public readonly GameObject Panel, Label, ButtonObject, Box, Inner, Group, GroupImage, Hidden, OverPanel;
        public readonly List<Canvas> Canvases;
        /// <summary>
        /// Holds the rects in the order they were created, which fixes the order of the rect lines
        /// in both listings. Group has no rect and so no entry, nor do objects that Change adds
        /// later.
        /// </summary>
        public readonly List<UIRect> Rects = new();

        public Hud()
        {
            Main = Root("main", 0);
            Over = Root("over", 1);
            Panel = Child("panel", Main.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 400), image: true);
            Label = Child("label", Panel, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(300, 40), text: true);
            ButtonObject = Child("button", Panel, new Vector2(1, 1), new Vector2(-80, -40), new Vector2(120, 50), image: true);
            ButtonObject.AddComponent<UIButton>();
            Box = Child("box", Panel, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(150, 150), image: true);
            Inner = Child("inner", Box, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(50, 50), image: true, text: true);
            Group = new GameObject("group");
            Group.Transform.SetParent(Panel.Transform);
            GroupImage = Child("group image", Group, new Vector2(0, 1), new Vector2(40, -40), new Vector2(60, 30), image: true);
            Hidden = Child("hidden", Panel, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(90, 20), image: true);
            Hidden.SetActive(false);
            OverPanel = Child("over panel", Over.GameObject, new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 100), image: true);
            Canvases = new() { Main, Over };
        }

        Canvas Root(string name, int sortOrder)
        {
            var go = new GameObject(name);
            var canvas = go.AddComponent<Canvas>();
            canvas.SortOrder = sortOrder;
            Rects.Add(go.AddComponent<UIRect>().Stretch());
            return canvas;
        }

        GameObject Child(string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, bool image = false, bool text = false)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent.Transform);
            Rects.Add(go.AddComponent<UIRect>().At(anchor, position, size));
            if (image) go.AddComponent<UIImage>();
            if (text) go.AddComponent<UIText>().Text = name;
            return go;
        }
    }

    static UIRect R(GameObject go) => go.GetComponent<UIRect>()!;

    /// <summary>
    /// Each name needs a case in Change, which throws for an unknown one, and must alter the lines
    /// Expected gives, as the test asserts that too.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move a rect", "resize a parent", "anchor a parent elsewhere", "move a rect under a plain group", "hide an object",
        "show an object", "hide a plain group", "move a hidden rect then show it", "move then hide", "disable an image",
        "disable a text", "disable a button's image", "add an image", "destroy an image", "destroy an object",
        "add a child", "copy an object under the panel", "reparent", "unparent", "sibling order", "window size",
        "canvas sort order", "canvas reference resolution", "canvas match width or height", "disable a canvas", "move two nested rects",
    };

    static void Change(string change, Hud hud, World world)
    {
        switch (change)
        {
            case "move a rect": R(hud.ButtonObject).AnchoredPosition += new Vector2(-30, 10); break;
            case "resize a parent": R(hud.Panel).SizeDelta = new Vector2(700, 300); break;
            case "anchor a parent elsewhere": R(hud.Panel).At(new Vector2(0, 0), new Vector2(20, 20), new Vector2(600, 400)); break;
            case "move a rect under a plain group": R(hud.GroupImage).AnchoredPosition = new Vector2(10, -10); break;
            case "hide an object": hud.Box.SetActive(false); break;
            case "show an object": hud.Hidden.SetActive(true); break;
            // Group itself draws nothing and has no rect; the image under it must go all the same.
            case "hide a plain group": hud.Group.SetActive(false); break;
            case "move a hidden rect then show it":
                R(hud.Hidden).AnchoredPosition = new Vector2(-50, 0);
                // This layout takes in the move while the object is still hidden, so showing it is
                // the only change left and must bring up the new position.
                world.UI.Layout();
                hud.Hidden.SetActive(true);
                break;
            case "move then hide": R(hud.Box).AnchoredPosition = new Vector2(0, 0); hud.Box.SetActive(false); break;
            case "disable an image": hud.Panel.GetComponent<UIImage>()!.Enabled = false; break;
            case "disable a text": hud.Inner.GetComponent<UIText>()!.Enabled = false; break;
            case "disable a button's image": hud.ButtonObject.GetComponent<UIButton>()!.Enabled = false; hud.ButtonObject.GetComponent<UIImage>()!.Enabled = false; break;
            case "add an image": hud.Label.AddComponent<UIImage>(); break;
            // Destroy is deferred; the flush carries it out now, as no frame runs before the next
            // layout.
            case "destroy an image": GameObject.Destroy(hud.Box.GetComponent<UIImage>()); world.Lifecycle.FlushDestroys(); break;
            case "destroy an object": world.Lifecycle.DestroyNow(hud.Label); break;
            case "add a child":
                var extra = new GameObject("extra");
                extra.Transform.SetParent(hud.Inner.Transform);
                extra.AddComponent<UIRect>().Stretch();
                extra.AddComponent<UIImage>();
                break;
            case "copy an object under the panel": GameObject.Instantiate(hud.Box, hud.Panel.Transform).Name = "box copy"; break;
            case "reparent": hud.ButtonObject.Transform.SetParent(hud.Box.Transform, worldPositionStays: false); break;
            // Outside a canvas, Inner loses both its image and text lines, and its rect line falls
            // to the default value.
            case "unparent": hud.Inner.Transform.SetParent(null); break;
            case "sibling order": hud.ButtonObject.Transform.SetSiblingIndex(0); break;
            case "window size": world.UI.ScreenSize = new Vector2(1920, 1200); break;
            case "canvas sort order": hud.Main.SortOrder = 3; break;
            case "canvas reference resolution": hud.Main.ReferenceResolution = new Vector2(1024, 768); break;
            case "canvas match width or height":
                // With a window of the reference's proportions, width and height give the same
                // scale and the match has no effect. The layout call then settles the new size, so
                // that only the match is left to notice.
                world.UI.ScreenSize = new Vector2(1600, 720);
                world.UI.Layout();
                hud.Main.MatchWidthOrHeight = 1f;
                break;
            case "disable a canvas": hud.Over.Enabled = false; break;
            case "move two nested rects":
                // A rect and its parent both change before one layout, child first, so the two
                // changes must be taken in together.
                R(hud.Inner).AnchoredPosition = new Vector2(20, 20);
                R(hud.Box).SizeDelta = new Vector2(200, 100);
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_Change_Shows_In_The_Next_Layout_As_A_Fresh_Walk_Lays_It_Out(string change)
    {
        var hud = new Hud();
        host.Frame();
        var before = Expected(hud);
        // Reading the layout here also makes sure that one is kept already, so that the change has
        // something to outdate.
        Assert.Equal(before, Actual(hud, host.World));

        Change(change, hud, host.World);

        var after = Expected(hud);
        Assert.NotEqual(before, after); // the change does shape the layout
        Assert.Equal(after, Actual(hud, host.World));
        host.Frame(); // and it stays right through a frame's input pass
        Assert.Equal(after, Actual(hud, host.World));
    }

    [Fact]
    public void A_Button_Moved_Under_The_Pointer_Is_Hovered_And_Clicked_In_The_Next_Frame()
    {
        var hud = new Hud();
        var button = hud.ButtonObject.GetComponent<UIButton>()!;
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var pointer = new Vector2(200, 600);
        host.Input.MoveMouse(pointer);
        host.Frame();
        Assert.False(button.IsHovered);

        // from the panel's bottom-right corner to the pointer, in canvas units (the canvas is at scale 1)
        var panel = R(hud.Panel).ScreenRect;
        R(hud.ButtonObject).AnchoredPosition = pointer - new Vector2(panel.Right, panel.Bottom);
        host.Frame();
        Assert.True(button.IsHovered);
        host.Input.MouseButton(0, true); host.Frame();
        host.Input.MouseButton(0, false); host.Frame();
        Assert.Equal(1, clicks);

        // Hiding the button must take it out of the hit test too: a second press and release at
        // the same point leaves the count at 1.
        hud.ButtonObject.SetActive(false);
        host.Frame();
        Assert.False(host.World.UI.PointerOverUI);
        host.Input.MouseButton(0, true); host.Frame();
        host.Input.MouseButton(0, false); host.Frame();
        Assert.Equal(1, clicks);
    }

    /// <summary>What the UI lays out now: the draw list, then each rect's place.</summary>
    static List<string> Actual(Hud hud, World world)
    {
        // An item without an image is taken to be a text, which is why Text is then read as not
        // null.
        var lines = world.UI.Layout().Select(i => Line(i.Image?.GameObject ?? i.Text!.GameObject, i.Image != null ? "image" : "text", i.Rect, i.Scale)).ToList();
        foreach (var r in hud.Rects) lines.Add($"{r.GameObject.Name} rect {r.ScreenRect} {r.CanvasRect}");
        return lines;
    }

    /// <summary>What a plain walk of the canvases finds, with nothing kept.</summary>
    static List<string> Expected(Hud hud)
    {
        var world = hud.Main.GameObject.World!;
        var lines = new List<string>();
        var rects = new Dictionary<UIRect, (Rect screen, Rect canvas)>();
        // Disabled canvases are dropped here, so nothing beneath them is walked and their rects
        // read as default.
        var ordered = hud.Canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder).ToList(); // a stable sort
        foreach (var canvas in ordered)
        {
            float scale = canvas.ScaleFor(world.UI.ScreenSize);
            // The root rect is the window in canvas units: at scale 2 a window 1600 wide gives
            // 800, which Walk multiplies back to 1600 for the screen.
            Walk(canvas.Transform, new Rect(0, 0, world.UI.ScreenSize.X / scale, world.UI.ScreenSize.Y / scale), scale, true);
        }
        foreach (var r in hud.Rects)
        {
            // A rect the walk never reached, being hidden, destroyed or off any enabled canvas, is
            // expected to read as default, not as its last place.
            var (screen, canvasRect) = rects.TryGetValue(r, out var v) ? v : default;
            lines.Add($"{r.GameObject.Name} rect {screen} {canvasRect}");
        }
        return lines;

        // Goes depth first and parent before children, adding an object's image before its text,
        // which is the draw order Actual is compared with.
        void Walk(Transform t, Rect parent, float scale, bool isCanvas)
        {
            var go = t.GameObject;
            // Returning before anything is recorded leaves the whole subtree out.
            if (!go.ActiveInHierarchy) return;
            var ui = go.GetComponent<UIRect>();
            // A canvas's own rect is not resolved but takes the whole window. An object without a
            // rect hands its parent's on, so group image is anchored to the panel through Group.
            var rect = ui != null && !isCanvas ? ui.Resolve(parent) : parent;
            var screen = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            if (ui != null) rects[ui] = (screen, rect);
            if (go.GetComponent<UIImage>() is { Enabled: true }) lines.Add(Line(go, "image", screen, scale));
            if (go.GetComponent<UIText>() is { Enabled: true }) lines.Add(Line(go, "text", screen, scale));
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), rect, scale, false);
        }
    }

    /// <summary>
    /// Both listings go through this one format, so rects and scales are compared as printed text.
    /// </summary>
    static string Line(GameObject go, string kind, Rect rect, float scale) => $"{go.Name} {kind} {rect} x{scale}";
}
