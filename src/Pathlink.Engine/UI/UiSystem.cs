using System.Numerics;

namespace Pathlink.Engine;

/// <summary>Where an interface element is: its mapping to canvas space and its rectangle in its own space.</summary>
internal readonly record struct UiNode(UiTransform toCanvas, Rect localRect)
{
    public Rect canvasRect => toCanvas.Apply(localRect);
}

/// <summary>
/// Lays out, draws and hit-tests the screen-space interface, and turns the mouse and the keyboard
/// into hover, press, click and focus. Canvases are visited in drawing order (ascending sorting
/// order, then the order they were enabled); inside a canvas parents are drawn before their
/// children and children in sibling order, so the last thing drawn is the topmost.
/// </summary>
internal static class UiSystem
{
    private readonly record struct Target(Graphic graphic, RectF rect, Selectable? handler, CanvasGroup? scope);
    private readonly record struct Control(Selectable control, RectF rect, int order, CanvasGroup? scope);

    private static readonly List<Canvas> Roots = new();
    private static readonly List<Target> Targets = new();
    private static readonly List<Control> Controls = new();
    /// <summary>The modal group shown on top, if any (found by the last collection).</summary>
    private static CanvasGroup? _modal;

    private static float _scale = 1f;
    private static Vector2 _canvasSize = new(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
    private static int _windowWidth = 1280, _windowHeight = 720;

    private static Selectable? _pressed;
    private static bool _leftHeld;
    // The first touch point of a touch screen drives the pointer while there is one.
    private static bool _touching;
    private static Vector2 _touchAt;

    /// <summary>Thickness of the focus ring and of the dark edges on either side of it, in pixels at the reference size.</summary>
    private const float FocusRing = 3f, FocusEdge = 2f;

    // ---- layout ----

    private static void BeginLayout()
    {
        StackLayout.ApplyAll();
        _windowWidth = Screen.width;
        _windowHeight = Screen.height;
        _scale = UiLayout.CanvasScale(_windowWidth, _windowHeight);
        _canvasSize = UiLayout.CanvasSize(_windowWidth, _windowHeight);
    }

    private static UiNode RootNode => new(UiTransform.Identity, UiLayout.LocalRect(_canvasSize, new Vector2(0.5f, 0.5f)));

    private static UiNode ChildNode(in UiNode parent, Transform t)
    {
        var s = t.localScale;
        var scale = new Vector2(s.X, s.Y);
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt == null)
        {
            var p = t.localPosition;
            return new UiNode(new UiTransform(scale, new Vector2(p.X, p.Y)).Then(parent.toCanvas), default);
        }
        var (pivotPos, size) = UiLayout.Place(parent.localRect, rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta);
        if (t.gameObject.GetComponent<FitInParent>() is { enabled: true } fit)
        {
            (size, var k) = fit.Fit(size, parent.localRect.size);
            scale *= k;
        }
        return new UiNode(new UiTransform(scale, pivotPos).Then(parent.toCanvas), UiLayout.LocalRect(size, rt.pivot));
    }

    /// <summary>The outermost canvas above (or on) the transform, if any.</summary>
    internal static Canvas? CanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var x = t; x != null; x = x.parent)
        {
            var c = x.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal static bool IsInterfaceElement(GameObject g) => g.GetComponent<RectTransform>() != null && CanvasOf(g.transform) != null;

    /// <summary>The layout of any transform, computed from its root canvas down (a lone element lies at the origin).</summary>
    internal static UiNode NodeOf(Transform t)
    {
        BeginLayout();
        return Compute(t);

        static UiNode Compute(Transform t)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return RootNode;
            var parent = t.parent;
            if (parent == null)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                return new UiNode(UiTransform.Identity, rt == null ? default : UiLayout.LocalRect(rt.sizeDelta, rt.pivot));
            }
            return ChildNode(Compute(parent), t);
        }
    }

    /// <summary>
    /// Where a model inside the interface goes, in window pixels (y up, z into the screen): its own
    /// placement and that of the plain objects between it and the nearest interface element, then
    /// that element's layout, then the canvas scale.
    /// </summary>
    internal static Matrix4x4 InterfaceMatrix(Transform t)
    {
        var m = Matrix4x4.Identity;
        var x = t;
        while (x.parent != null && x.gameObject.GetComponent<RectTransform>() == null && x.gameObject.GetComponent<Canvas>() == null)
        {
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
            x = x.parent;
        }
        var node = NodeOf(x);
        var s = node.toCanvas.scale;
        m *= Matrix4x4.CreateScale(s.X, s.Y, MathF.Abs(s.Y)) * Matrix4x4.CreateTranslation(node.toCanvas.offset.X, node.toCanvas.offset.Y, 0);
        m *= Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateTranslation(_canvasSize.X / 2f * _scale, _canvasSize.Y / 2f * _scale, 0);
        return m;
    }

    internal static RectF ToWindow(Rect canvasRect) => UiLayout.CanvasToWindow(canvasRect, _canvasSize, _scale, _windowHeight);

    /// <summary>Window pixels per interface unit for an element (the canvas scale times the element's own scale).</summary>
    private static float PixelScale(in UiNode node) => _scale * MathF.Abs(node.toCanvas.scale.Y);

    private static void SortedRoots()
    {
        Roots.Clear();
        foreach (var c in Canvas.All)
            if (c.isActiveAndEnabled && c.isRootCanvas) Roots.Add(c);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < Roots.Count; i++)
        {
            var item = Roots[i];
            int j = i - 1;
            while (j >= 0 && (Roots[j].sortingOrder > item.sortingOrder ||
                              (Roots[j].sortingOrder == item.sortingOrder && Roots[j].serial > item.serial)))
            {
                Roots[j + 1] = Roots[j];
                j--;
            }
            Roots[j + 1] = item;
        }
    }

    // ---- drawing ----

    internal static void Draw(List<UiCommand> into)
    {
        BeginLayout();
        SortedRoots();
        var focused = EventSystem.current.currentSelectedGameObject;
        foreach (var canvas in Roots) DrawNode(canvas.transform, RootNode, into, focused, 1f);
    }

    private static void DrawNode(Transform t, in UiNode node, List<UiCommand> into, GameObject? focused, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go._components;
        RectMask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is Selectable s) s.ApplyLook();
            else if (c is CanvasGroup g) alpha *= g.alpha;
            else if (c is RectMask m) mask = m;
        }
        // A group faded out draws nothing, its children neither.
        if (alpha <= 0f) return;
        int first = into.Count;
        RectF rect = default;
        bool haveRect = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled) continue;
            if (!haveRect)
            {
                rect = ToWindow(node.canvasRect);
                haveRect = true;
            }
            if (c is Graphic g) g.Draw(into, rect, PixelScale(node));
            else if (c is ParticleSystem ps) ps.DrawInterface(into, node, _scale, _canvasSize, _windowHeight);
            else if (c is MeshRenderer mr && mr.DrawnMesh is { } mesh)
            {
                var world = InterfaceMatrix(t);
                foreach (var m in mr.MaterialSlots)
                    if (m != null) into.Add(new UiCommand { kind = UiCommandKind.Mesh, mesh = mesh, material = m, world = world, color = Color.White });
            }
            else if (c is SpriteRenderer sr && sr.Prepare(out var quad, out var material))
            {
                into.Add(new UiCommand { kind = UiCommandKind.Mesh, mesh = quad, material = material, world = InterfaceMatrix(t), color = Color.White });
            }
        }
        if (alpha < 1f) Fade(into, first, alpha);
        if (mask != null && t.childCount > 0)
            into.Add(new UiCommand { kind = UiCommandKind.PushClip, rect = ToWindow(node.canvasRect), color = Color.White });
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            // Children multiply in their own groups; what this node drew is faded already.
            DrawNode(child, ChildNode(node, child), into, focused, alpha);
        }
        if (mask != null && t.childCount > 0) into.Add(new UiCommand { kind = UiCommandKind.PopClip });
        if (focused == go && go.GetComponent<Selectable>() is { } sel && sel.IsInteractable())
        {
            // The bright ring between two thin dark ones: the inner dark band parts it from a
            // control of its own colour, the outer one shows on a light background, and the ring
            // itself on a dark one. The bands grow with the canvas.
            var r = ToWindow(node.canvasRect);
            float edge = MathF.Max(FocusEdge, MathF.Round(FocusEdge * _scale));
            float ring = MathF.Max(FocusRing, MathF.Round(FocusRing * _scale));
            float radius = (sel.targetGraphic as Image)?.cornerRadius * PixelScale(node) ?? 0f;
            int from = into.Count;
            var es = EventSystem.current;
            FocusBand(into, r, 2 * edge + ring, radius, edge, es.focusEdgeColor);
            FocusBand(into, r, edge + ring, radius, ring, es.focusColor);
            FocusBand(into, r, edge, radius, edge, es.focusEdgeColor);
            if (alpha < 1f) Fade(into, from, alpha);
        }
    }

    /// <summary>An outline <paramref name="width"/> wide whose outer edge lies <paramref name="outset"/> outside the rectangle.</summary>
    private static void FocusBand(List<UiCommand> into, RectF r, float outset, float radius, float width, Color color) =>
        into.Add(new UiCommand
        {
            kind = UiCommandKind.Rect,
            rect = new RectF(r.x - outset, r.y - outset, r.width + 2 * outset, r.height + 2 * outset),
            color = Color.Clear, cornerRadius = radius + outset,
            outlineWidth = width, outlineColor = color, uv = new RectF(0, 0, 1, 1),
        });

    private static void Fade(List<UiCommand> into, int from, float alpha)
    {
        for (int i = from; i < into.Count; i++)
        {
            var c = into[i];
            c.color.a *= alpha;
            c.outlineColor.a *= alpha;
            into[i] = c;
        }
    }

    // ---- hit testing ----

    /// <summary>
    /// Collects what the pointer can hit and the controls the focus can reach, in drawing order,
    /// leaving out what a group makes inert, what a mask hides and, while a modal group is shown,
    /// everything outside it.
    /// </summary>
    private static void CollectTargets()
    {
        BeginLayout();
        SortedRoots();
        Targets.Clear();
        Controls.Clear();
        _modal = null;
        var screen = new RectF(0, 0, _windowWidth, _windowHeight);
        foreach (var canvas in Roots) CollectNode(canvas.transform, RootNode, null, true, true, null, screen);
        if (_modal == null) return;
        Targets.RemoveAll(t => t.scope != _modal);
        Controls.RemoveAll(c => c.scope != _modal);
    }

    private static void CollectNode(Transform t, in UiNode node, Selectable? handler, bool usable, bool blocks, CanvasGroup? scope, RectF clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var components = go._components;
        bool masks = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isActiveAndEnabled) continue;
            if (c is CanvasGroup g)
            {
                usable &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.modal) scope = _modal = g;
            }
            else if (c is RectMask) masks = true;
        }
        var rect = ToWindow(node.canvasRect);
        var seen = Intersect(rect, clip);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && s.isActiveAndEnabled)
            {
                handler = s;
                if (usable && s.interactable && seen.width > 0 && seen.height > 0)
                    Controls.Add(new Control(s, rect, Controls.Count, scope));
                break;
            }
        }
        if (blocks && seen.width > 0 && seen.height > 0)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic g && g.isActiveAndEnabled && g.raycastTarget)
                    Targets.Add(new Target(g, seen, handler, scope));
        if (masks) clip = seen;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            CollectNode(child, ChildNode(node, child), handler, usable, blocks, scope, clip);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.x, b.x), y = MathF.Max(a.y, b.y);
        float xMax = MathF.Min(a.xMax, b.xMax), yMax = MathF.Min(a.yMax, b.yMax);
        return new RectF(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }

    /// <summary>The interface colliders in drawing order with their window rectangles (for camera rays).</summary>
    internal static void CollectColliders(List<(Collider collider, RectF rect)> into)
    {
        BeginLayout();
        SortedRoots();
        foreach (var canvas in Roots) CollectColliderNode(canvas.transform, RootNode, into);
    }

    private static void CollectColliderNode(Transform t, in UiNode node, List<(Collider, RectF)> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (go.GetComponent<RectTransform>() != null)
        {
            var components = go._components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is BoxCollider box && box.IsLive)
                {
                    var r = node.canvasRect;
                    var offset = new Vector2(box.center.X, box.center.Y) * node.toCanvas.scale;
                    into.Add((box, ToWindow(new Rect(r.x + offset.X, r.y + offset.Y, r.width, r.height))));
                }
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            CollectColliderNode(child, ChildNode(node, child), into);
        }
    }

    /// <summary>The modal group shown on top as of the last collection (a hit test makes one).</summary>
    internal static CanvasGroup? ModalShown => _modal;

    /// <summary>The topmost graphic under a window point (pixels, y down) and the control it belongs to.</summary>
    internal static (Graphic? graphic, Selectable? control) HitTest(Vector2 windowPoint)
    {
        CollectTargets();
        return Hit(windowPoint);
    }

    private static (Graphic?, Selectable?) Hit(Vector2 p)
    {
        for (int i = Targets.Count - 1; i >= 0; i--)
            if (Targets[i].rect.Contains(p)) return (Targets[i].graphic, Targets[i].handler);
        return (null, null);
    }

    // ---- events ----

    /// <summary>Whether a pointer press at this window point belongs to the interface: it lands on
    /// a graphic that catches the pointer, or a modal group is shown.</summary>
    internal static bool BlocksPointer(Vector2 windowPoint) => _modal != null || Hit(windowPoint).Item1 != null;

    /// <summary>
    /// Runs the interface's side of this frame's input, event by event in the order they happened,
    /// and takes from the game (<see cref="Input"/>) what it acts on: pointer presses on the
    /// interface or under a modal, the wheel there, and the navigation keys it uses.
    /// </summary>
    internal static void HandleInput(InputState input)
    {
        var es = EventSystem.current;
        CollectTargets();
        es.currentModal = _modal;
        // The focus cannot stay on a control that is gone, inert or behind a modal (one merely off
        // screen for a moment, opening or scrolled out, keeps it).
        if (es.currentSelectedGameObject is { } focused && !CanHoldFocus(focused)) es.SetSelectedGameObject(null);
        if (!_leftHeld) es.pressStartedOverUi = false;

        // The pointer: the first finger on a touch screen (released where it was lifted), else the mouse.
        Vector2 at = input.MousePosition;
        bool inside = input.MouseInside;
        bool touch = input.Touches.Count > 0 || _touching;
        if (input.Touches.Count > 0)
        {
            at = _touchAt = input.Touches[0];
            inside = true;
            if (!_touching) PointerDown(_touchAt);
            _touching = true;
        }
        else if (_touching)
        {
            at = _touchAt;
            inside = true;
            _touching = false;
            PointerUp(_touchAt);
        }

        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.MouseDown when e.Button == MouseButton.Left:
                    if (!touch) PointerDown(e.Position);
                    break;
                case InputEventKind.MouseUp when e.Button == MouseButton.Left:
                    if (!touch) PointerUp(e.Position);
                    break;
                case InputEventKind.MouseDown:
                    // A right or middle press on the interface starts no orbit or pan in the world.
                    if (BlocksPointer(e.Position)) Input.ConsumeButton(e.Button);
                    break;
                case InputEventKind.KeyDown:
                case InputEventKind.KeyRepeat:
                    HandleKey(e);
                    break;
            }
        }

        var (graphic, control) = inside ? Hit(at) : (null, null);
        es.pointerOverUi = graphic != null || _modal != null;
        es.hoveredGameObject = control?.gameObject ?? graphic?.gameObject;
        if (input.Wheel != 0 && es.pointerOverUi) Input.ConsumeWheel();

        foreach (var s in Selectable.All) s.hovered = false;
        if (control != null && control.IsInteractable()) control.hovered = true;
        foreach (var s in Selectable.All) s.ApplyLook();
    }

    private static bool CanHoldFocus(GameObject go)
    {
        if (go.GetComponent<Selectable>() is not { } s || !s.IsInteractable()) return false;
        if (_modal == null) return true;
        for (var t = go.transform; t != null; t = t.parent)
            if (t == _modal.transform) return true;
        return false;
    }

    private static void PointerDown(Vector2 at)
    {
        var es = EventSystem.current;
        var (graphic, control) = Hit(at);
        _leftHeld = true;
        es.pressStartedOverUi = graphic != null || _modal != null;
        if (es.pressStartedOverUi) Input.ConsumeButton(MouseButton.Left);
        if (_pressed != null) _pressed.pressed = false;
        _pressed = control != null && control.IsInteractable() ? control : null;
        if (_pressed != null) _pressed.pressed = true;
        // Using the mouse takes the keyboard focus away, unless it presses the focused control.
        if (es.currentSelectedGameObject != null && control?.gameObject != es.currentSelectedGameObject)
            es.SetSelectedGameObject(null);
    }

    private static void PointerUp(Vector2 at)
    {
        _leftHeld = false;
        var p = _pressed;
        _pressed = null;
        if (p == null) return;
        p.pressed = false;
        if (Hit(at).Item2 == p && p.IsInteractable()) p.Activate();
    }

    /// <summary>
    /// Tab (Shift+Tab back) moves the focus when a control has it, a modal is shown, or
    /// <see cref="EventSystem.tabStartsFocus"/> lets it start; the arrows only when a control has
    /// the focus or a modal is shown; Enter and Space press the focused control, and are the
    /// modal's when one is shown. Repeats of a held key move the focus again.
    /// </summary>
    private static void HandleKey(in InputEvent e)
    {
        var es = EventSystem.current;
        if (!es.sendNavigationEvents) return;
        bool repeat = e.Kind == InputEventKind.KeyRepeat;
        // Only a key the interface took at its press repeats for the interface.
        if (repeat && !Input.IsKeyConsumed(e.Key)) return;
        bool focus = FocusIndex() >= 0, modal = _modal != null;
        switch (e.Key)
        {
            case Key.Tab:
                if (!(focus || modal || (es.tabStartsFocus && Controls.Count > 0))) return;
                MoveFocus((e.Modifiers & KeyModifiers.Shift) != 0 ? -1 : 1);
                break;
            case Key.Left or Key.Right or Key.Up or Key.Down:
                if (!(focus || modal)) return;
                MoveFocus(e.Key switch
                {
                    Key.Left => new Vector2(-1, 0),
                    Key.Right => new Vector2(1, 0),
                    Key.Up => new Vector2(0, -1),
                    _ => new Vector2(0, 1),
                });
                break;
            case Key.Enter or Key.Space:
                if (!(focus || modal)) return;
                if (!repeat) ActivateFocused();
                break;
            default:
                return;
        }
        Input.ConsumeKey(e.Key);
    }

    /// <summary>The controls the focus can reach now, in Tab order.</summary>
    internal static List<Selectable> ReachableControls()
    {
        CollectTargets();
        return TabOrder().Select(c => c.control).ToList();
    }

    /// <summary>Reading order: rows top to bottom, each left to right. Controls whose middles are level
    /// share a row, so a row of controls of different heights centred on one line reads across.</summary>
    private static List<Control> TabOrder() =>
        Controls.OrderBy(c => MathF.Round(c.rect.center.Y)).ThenBy(c => c.rect.x).ThenBy(c => c.order).ToList();

    private static int FocusIndex()
    {
        var selected = EventSystem.current.currentSelectedGameObject;
        if (selected == null) return -1;
        for (int i = 0; i < Controls.Count; i++)
            if (Controls[i].control.gameObject == selected) return i;
        return -1;
    }

    /// <summary>Tab order: reading order of the controls on screen (see <see cref="TabOrder"/>).</summary>
    private static void MoveFocus(int step)
    {
        if (Controls.Count == 0) return;
        var order = TabOrder();
        int current = FocusIndex();
        int at = current < 0 ? -1 : order.FindIndex(c => c.order == Controls[current].order);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        EventSystem.current.SetSelectedGameObject(order[next].control.gameObject);
    }

    /// <summary>Moves to the control that lies most nearly in the direction (window pixels, y down).</summary>
    private static void MoveFocus(Vector2 direction)
    {
        if (Controls.Count == 0) return;
        int current = FocusIndex();
        if (current < 0)
        {
            MoveFocus(1);
            return;
        }
        var from = Controls[current].rect.center;
        int best = -1;
        float bestScore = 0f;
        for (int i = 0; i < Controls.Count; i++)
        {
            if (i == current) continue;
            var delta = Controls[i].rect.center - from;
            float along = Vector2.Dot(delta, direction);
            if (along <= 0f) continue;
            // Near and straight ahead wins over far or off to the side.
            float score = along / delta.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best >= 0) EventSystem.current.SetSelectedGameObject(Controls[best].control.gameObject);
    }

    private static void ActivateFocused()
    {
        int i = FocusIndex();
        if (i >= 0) Controls[i].control.Activate();
    }

    internal static void SceneUnloaded()
    {
        _pressed = null;
        var es = EventSystem.current;
        es.SetSelectedGameObject(null);
        es.hoveredGameObject = null;
        es.pointerOverUi = false;
        es.pressStartedOverUi = false;
        es.currentModal = null;
        // What a screen set up for its own keys ends with it.
        es.tabStartsFocus = true;
        es.sendNavigationEvents = true;
        _modal = null;
        Targets.Clear();
        Controls.Clear();
    }

    internal static void Reset()
    {
        UiLayout.ResetScale();
        SceneUnloaded();
        _leftHeld = _touching = false;
        Roots.Clear();
    }
}
