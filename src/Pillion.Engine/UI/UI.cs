using System.Numerics;

namespace Pillion.Engine;

/// <summary>A rectangle in pixels (or canvas units): top-left corner and size, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= Right && p.Y <= Bottom;
}

/// <summary>
/// Place of a UI element inside its parent's rectangle, in canvas units (y down, origin top-left).
/// Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right); the pivot is a fraction
/// of the element; <see cref="AnchoredPosition"/> moves the pivot from the anchor point; the size
/// is the anchors' span plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class UIRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f), anchoredPosition, sizeDelta = new(100, 100);

    /// <summary>Where this rect stands in the UI's kept layout (checked against it before use), and whether it moved since.</summary>
    [NonSerialized] internal int node = -1;
    [NonSerialized] internal bool moved;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Moved(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Moved(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Moved(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Moved(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; Moved(); } } }

    /// <summary>The kept layout lays this rect and what is below it out again.</summary>
    void Moved() => owner?.World?.UI.RectMoved(this);

    /// <summary>Rectangle inside a parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        var min = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var size = max - min + sizeDelta;
        var anchorPoint = Vector2.Lerp(min, max, pivot);
        var topLeft = anchorPoint + anchoredPosition - pivot * size;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public UIRect Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero; return this; }

    /// <summary>Fixed size at an anchor point of the parent (pivot at the same point).</summary>
    public UIRect At(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor; AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in canvas units as last laid out.</summary>
    public Rect CanvasRect => GameObject.World?.UI.CanvasRectOf(this) ?? default;

    /// <summary>The rectangle in window pixels as last laid out.</summary>
    public Rect ScreenRect => GameObject.World?.UI.ScreenRectOf(this) ?? default;
}

/// <summary>Root of a UI tree: lays its children out at a reference resolution and scales to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, between blends them.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; higher ones take the pointer first.</summary>
    public int SortOrder;

    /// <summary>Pixels per canvas unit for a window size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }

    protected internal override void OnEnable() => World.RequireCurrent().UI.Add(this);
    protected internal override void OnDisable() => GameObject.World?.UI.Remove(this);
}

/// <summary>How an image is partly filled.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally filled in part (bars and gauges).</summary>
public sealed class UIImage : Component
{
    public Color Color = Color.White;
    public Texture? Texture;
    public FillMethod FillMethod;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 starts at the top.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius;
    /// <summary>Whether the image takes the pointer (blocks clicks behind it).</summary>
    public bool RaycastTarget = true;
    /// <summary>An outline drawn around the rectangle (0 for none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;

    [NonSerialized] float fillAmount = 1f;

    /// <summary>Fraction shown, clamped to 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Colour after the button tint (what is drawn).</summary>
    public Color DrawColor => GetComponent<UIButton>() is { } b && b.TargetGraphic == this ? Color * b.CurrentTint : Color;
}

/// <summary>Horizontal alignment of text.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical alignment of text.</summary>
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>A text in a rectangle.</summary>
public sealed class UIText : Component
{
    public string Text = "";
    public float FontSize = 24f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    public bool Bold;
    /// <summary>Break long lines to fit the width.</summary>
    public bool Wrap = true;
    /// <summary>A drop shadow for readability over the 3D view.</summary>
    public bool Shadow;
}

/// <summary>
/// Marks a screen or panel shown over another: while a button inside it has the keyboard or
/// gamepad focus, arrows and Tab move it only among the buttons inside, never onto the screen behind.
/// </summary>
public sealed class UIFocusTrap : Component
{
}

/// <summary>
/// A clickable element: mouse, touch, and keyboard or gamepad focus (arrows or d-pad move it,
/// Enter or A clicks). Its target graphic is tinted by state.
/// </summary>
public sealed class UIButton : Component
{
    public bool Interactable = true;
    /// <summary>Whether keyboard and gamepad focus can land here (driving controls opt out: the arrows ride the bike).</summary>
    public bool Navigable = true;
    public UIImage? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Handlers run in order when the button is clicked.</summary>
    public List<Action> OnClick = new();

    [NonSerialized] internal bool hovered, pressed;

    public bool IsHovered => hovered;
    public bool IsPressed => pressed;
    /// <summary>Whether keyboard or gamepad focus is on this button.</summary>
    public bool IsFocused => GameObject.World?.UI.Focused == this;

    /// <summary>Tint for the current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : pressed ? PressedTint : hovered || IsFocused ? HoverTint : NormalTint;

    /// <summary>Runs the click handlers (when interactable); one that throws is logged.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var handler in OnClick.ToArray())
        {
            try { handler(); }
            catch (Exception ex) { Log.Error($"Click handler failed on {this}: {ex}"); }
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<UIImage>();
    }
}

/// <summary>One thing for the backend to draw, in window pixels, in order.</summary>
public readonly record struct UIDrawItem(Rect Rect, float Scale, UIImage? Image, UIText? Text);

/// <summary>Lays out the canvases, feeds the pointer to buttons, moves focus and lists what to draw.</summary>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> canvasesInOrder = new();
    readonly List<UIDrawItem> drawList = new();
    readonly List<(UIButton button, Rect rect)> buttons = new();
    UIButton? pressedButton;

    /// <summary>One laid-out object, in hierarchy order: its subtree is the nodes up to <see cref="End"/>.</summary>
    struct Node
    {
        public UIRect? Ui;
        public int Parent, End, Image, Text, Button;
        public bool IsCanvas;
        public float Scale;
        public Rect Canvas, Screen;
    }

    // The layout is kept from one call to the next: it is walked again only when the tree under a canvas
    // changed (an object shown, hidden, added, moved or destroyed; a drawn component added, removed, enabled
    // or disabled), a canvas or the window size changed; a rect that moved lays out just its own subtree.
    Node[] nodes = new Node[64];
    int nodeCount;
    bool treeChanged = true;
    readonly List<UIRect> movedRects = new();
    readonly List<(Canvas canvas, Vector2 reference, float match, int sortOrder)> laidCanvases = new();
    Vector2 laidScreen;

    internal UISystem(World world) => this.world = world;

    /// <summary>Window size in pixels (the backend sets it; headless is 1280×720).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The button with keyboard or gamepad focus, if any.</summary>
    public UIButton? Focused { get; set; }

    /// <summary>Whether the pointer is over an element that takes it (the game ignores such clicks in the world).</summary>
    public bool PointerOverUI { get; private set; }

    internal void Add(Canvas c) { canvases.Add(c); treeChanged = true; }
    internal void Remove(Canvas c) { canvases.Remove(c); treeChanged = true; }

    /// <summary>Something below <paramref name="t"/> changed shape (children, activation, components): a tree under a canvas is walked again.</summary>
    internal void TreeEdited(Transform? t)
    {
        if (treeChanged) return;
        for (; t != null; t = t.parent)
            if (t.owner is { } go && go.GetComponent<Canvas>() != null) { treeChanged = true; return; }
    }

    /// <summary>A drawn component was enabled or disabled, added or removed.</summary>
    internal void DrawnChanged(Component c)
    {
        if (c is UIRect or UIImage or UIText or UIButton) TreeEdited(c.owner?.Transform);
    }

    internal void RectMoved(UIRect r)
    {
        if (treeChanged || r.moved || !Holds(r)) return;
        r.moved = true;
        movedRects.Add(r);
    }

    bool Holds(UIRect r) => r.node >= 0 && r.node < nodeCount && nodes[r.node].Ui == r;

    internal Rect CanvasRectOf(UIRect r) { Layout(); return Holds(r) ? nodes[r.node].Canvas : default; }
    internal Rect ScreenRectOf(UIRect r) { Layout(); return Holds(r) ? nodes[r.node].Screen : default; }

    /// <summary>Lays out every active canvas and returns the draw list (canvases by sort order, each in hierarchy order).</summary>
    public IReadOnlyList<UIDrawItem> Layout()
    {
        // active canvases by sort order, equal ones in the order they came (kept from frame to frame: no allocation)
        canvasesInOrder.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            int at = canvasesInOrder.Count;
            while (at > 0 && canvasesInOrder[at - 1].SortOrder > c.SortOrder) at--;
            canvasesInOrder.Insert(at, c);
        }
        if (treeChanged || !SameCanvases()) WalkAll();
        else if (movedRects.Count > 0)
        {
            foreach (var r in movedRects)
            {
                r.moved = false;
                if (Holds(r)) Relayout(r.node);
            }
            movedRects.Clear();
        }
        return drawList;
    }

    /// <summary>Whether the canvases, what their scales come from and the window are as when last walked.</summary>
    bool SameCanvases()
    {
        if (laidScreen != ScreenSize || laidCanvases.Count != canvasesInOrder.Count) return false;
        for (int i = 0; i < laidCanvases.Count; i++)
        {
            var (canvas, reference, match, sortOrder) = laidCanvases[i];
            if (canvas != canvasesInOrder[i] || reference != canvas.ReferenceResolution || match != canvas.MatchWidthOrHeight || sortOrder != canvas.SortOrder) return false;
        }
        return true;
    }

    void WalkAll()
    {
        foreach (var r in movedRects) r.moved = false;
        movedRects.Clear();
        int before = nodeCount;
        nodeCount = 0; drawList.Clear(); buttons.Clear(); laidCanvases.Clear();
        laidScreen = ScreenSize;
        foreach (var canvas in canvasesInOrder)
        {
            float scale = canvas.ScaleFor(ScreenSize);
            laidCanvases.Add((canvas, canvas.ReferenceResolution, canvas.MatchWidthOrHeight, canvas.SortOrder));
            var root = new Rect(0, 0, ScreenSize.X / scale, ScreenSize.Y / scale);
            Walk(canvas.Transform, -1, root, scale, isCanvas: true);
        }
        if (nodeCount < before) Array.Clear(nodes, nodeCount, before - nodeCount); // no hold on objects gone from the UI
        treeChanged = false;
    }

    void Walk(Transform t, int parentNode, Rect parent, float scale, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rect = parent;
        // the first of each kind, as GetComponent finds it, in one pass over the object's components
        UIRect? ui = null; UIImage? image = null; UIText? text = null; UIButton? button = null;
        foreach (var c in go.components)
        {
            if (c.destroyed) continue;
            switch (c)
            {
                case UIRect r when ui == null: ui = r; break;
                case UIImage i when image == null: image = i; break;
                case UIText x when text == null: text = x; break;
                case UIButton b when button == null: button = b; break;
            }
        }
        if (ui != null && !isCanvas) rect = ui.Resolve(parent);
        var screen = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int at = nodeCount++;
        ref var node = ref nodes[at];
        node = new Node { Ui = ui, Parent = parentNode, IsCanvas = isCanvas, Scale = scale, Canvas = rect, Screen = screen, Image = -1, Text = -1, Button = -1 };
        if (ui != null) { ui.node = at; ui.moved = false; }
        if (image is { Enabled: true }) { node.Image = drawList.Count; drawList.Add(new UIDrawItem(screen, scale, image, null)); }
        if (text is { Enabled: true }) { node.Text = drawList.Count; drawList.Add(new UIDrawItem(screen, scale, null, text)); }
        if (button is { Enabled: true }) { node.Button = buttons.Count; buttons.Add((button, screen)); }
        // the walk runs no game code, so the children cannot change under it
        for (int i = 0; i < t.children.Count; i++) Walk(t.children[i], at, rect, scale, false);
        nodes[at].End = nodeCount;
    }

    /// <summary>Lays a moved rect's subtree out again from its parent's kept rectangle: the tree's shape is as walked.</summary>
    void Relayout(int from)
    {
        int end = nodes[from].End;
        for (int i = from; i < end; i++)
        {
            ref var node = ref nodes[i];
            if (node.IsCanvas) continue; // a canvas spans the window at its scale, which is checked before
            var parent = nodes[node.Parent].Canvas;
            var rect = node.Ui != null ? node.Ui.Resolve(parent) : parent;
            float scale = node.Scale;
            var screen = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            node.Canvas = rect; node.Screen = screen;
            if (node.Image >= 0) drawList[node.Image] = drawList[node.Image] with { Rect = screen };
            if (node.Text >= 0) drawList[node.Text] = drawList[node.Text] with { Rect = screen };
            if (node.Button >= 0) buttons[node.Button] = (buttons[node.Button].button, screen);
        }
    }

    /// <summary>Frame step 4 (before update): hover, press and click from the pointer; focus moves and submit from keys and pads.</summary>
    internal void ProcessInput()
    {
        Layout();
        var input = world.Input;
        var pointer = input.MousePosition;
        UIButton? over = null;
        PointerOverUI = false;
        // topmost first: last drawn wins
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var item = drawList[i];
            if (item.Image is not { RaycastTarget: true } || !item.Rect.Contains(pointer)) continue;
            PointerOverUI = true;
            over = item.Image.GetComponent<UIButton>();
            if (over == null)
                foreach (var (b, r) in buttons) if (r.Contains(pointer) && item.Image.Transform.IsChildOf(b.Transform)) over = b;
            break;
        }
        foreach (var (b, _) in buttons) { b.hovered = b == over && b.Interactable; }
        if (input.GetMouseButtonDown(0) && over is { Interactable: true })
        {
            pressedButton = over; over.pressed = true;
            Focused = null;
        }
        if (input.GetMouseButtonUp(0) && pressedButton != null)
        {
            var b = pressedButton;
            b.pressed = false;
            pressedButton = null;
            if (b == over) b.Click();
        }

        // keyboard and gamepad focus
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.Interactable || !LaidOut(Focused))) Focused = null;
        Vector2? dir = input.GetActionDown(InputActions.NavigateUp) ? new(0, -1) : input.GetActionDown(InputActions.NavigateDown) ? new(0, 1)
            : input.GetActionDown(InputActions.NavigateLeft) ? new(-1, 0) : input.GetActionDown(InputActions.NavigateRight) ? new(1, 0) : null;
        bool tab = input.GetActionDown(InputActions.NavigateNext);
        if ((tab || dir.HasValue) && MoveFocus(tab, dir ?? default)) return;
        if (Focused != null && input.GetActionDown(InputActions.Confirm)) Focused.Click();
    }

    /// <summary>Whether <paramref name="button"/> was laid out this frame (a loop: no delegate per frame).</summary>
    bool LaidOut(UIButton button)
    {
        foreach (var (b, _) in buttons) if (b == button) return true;
        return false;
    }

    /// <summary>Tab or a direction moves the focus among the buttons; false when there is none to move to.</summary>
    bool MoveFocus(bool tab, Vector2 dir)
    {
        var candidates = buttons.Where(p => p.button.Interactable && p.button.Navigable && p.button.IsActiveAndEnabled && p.rect.Width > 0).ToList();
        // a focus held inside a screen over another stays among that screen's buttons
        if (Focused?.GetComponentInParent<UIFocusTrap>() is { IsActiveAndEnabled: true } trap)
            candidates.RemoveAll(p => !p.button.Transform.IsChildOf(trap.Transform));
        if (candidates.Count == 0) return false;
        if (tab)
        {
            int i = Focused == null ? -1 : candidates.FindIndex(p => p.button == Focused);
            Focused = candidates[(i + 1) % candidates.Count].button;
        }
        else
        {
            if (Focused == null) Focused = candidates.OrderBy(p => p.rect.Y).ThenBy(p => p.rect.X).First().button;
            else
            {
                var from = candidates.First(p => p.button == Focused).rect.Center;
                var next = candidates.Where(p => p.button != Focused)
                    .Select(p => (p.button, d: p.rect.Center - from))
                    .Where(p => Vector2.Dot(Vector2.Normalize(p.d), dir) > 0.3f)
                    .OrderBy(p => p.d.Length() * (2f - Vector2.Dot(Vector2.Normalize(p.d), dir)))
                    .Select(p => p.button).FirstOrDefault();
                if (next != null) Focused = next;
            }
        }
        return true;
    }

    readonly List<(string text, double until)> notices = new();

    /// <summary>
    /// Shows a message over everything for <paramref name="realSeconds"/> (a store moved aside,
    /// a missing sound device). The backend draws the ones still due.
    /// </summary>
    public void ShowNotice(string text, float realSeconds = 10f) => notices.Add((text, world.Clock.RealTimeExact + realSeconds));

    readonly List<string> noticesNow = new();

    /// <summary>Notices to draw now, oldest first (the list is refilled on the next read).</summary>
    public IReadOnlyList<string> Notices
    {
        get
        {
            double now = world.Clock.RealTimeExact;
            for (int i = notices.Count - 1; i >= 0; i--)
                if (notices[i].until < now) notices.RemoveAt(i);
            noticesNow.Clear();
            foreach (var n in notices) noticesNow.Add(n.text);
            return noticesNow;
        }
    }

    /// <summary>Moves focus to a button (a dialog focuses its main button when it opens).</summary>
    public void Focus(UIButton? button) => Focused = button;

    /// <summary>When the scene is unloaded: forgets its focused and held buttons and last layout (notices stay).</summary>
    internal void OnSceneUnloaded()
    {
        Focused = null;
        pressedButton = null;
        foreach (var r in movedRects) r.moved = false;
        movedRects.Clear();
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0; drawList.Clear(); buttons.Clear(); laidCanvases.Clear();
        treeChanged = true;
    }
}
