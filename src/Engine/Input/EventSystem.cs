using System.Numerics;

namespace Engine;

/// <summary>One object hit by a pointer raycast.</summary>
public readonly record struct RaycastHit(SceneObject Object, Component Target);

/// <summary>
/// Turns the frame's pointer state into handler calls. A raycast lists every hit, topmost first: canvases by sort
/// order (highest first), inside a canvas the last-drawn element first, then world hit boxes. A handler is the nearest
/// one up the tree from the top hit. A drag stays with the object where it began; a drag suppresses the click.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer must travel while held before a drag begins.</summary>
    public const float DragThreshold = 10f;

    private readonly World _world;
    private readonly bool[] _held = new bool[2]; // the buttons as the event system last saw them
    private Vector2 _lastPosition;
    private PointerEvent? _press;
    private object? _pressClickHandler;
    private object? _dragHandler;
    private bool _dragging;

    internal EventSystem(World world) => _world = world;

    public InputFrame Frame { get; } = new();

    /// <summary>The object where the pointer went down, while it is held.</summary>
    public SceneObject? PressTarget => _press?.PressTarget;

    /// <summary>The button of the press in progress (see <see cref="PressTarget"/>).</summary>
    public PointerButton? PressButton => _press?.Button;

    /// <summary>The text field being edited, if any: at most one in a world.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The topmost object under the pointer, refreshed when the pointer moves (and now and then while it rests).</summary>
    public SceneObject? HoverTarget { get; private set; }

    private Vector2 _hoverPosition = new(float.NaN, float.NaN);
    private int _framesSinceHover;
    private readonly List<RaycastHit> _hoverHits = new();

    /// <summary>The object being dragged, if a drag is in progress.</summary>
    public SceneObject? DraggedObject => _dragging ? (_dragHandler as Component)?.Object : null;

    public List<RaycastHit> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(screenPoint, hits);
        return hits;
    }

    /// <summary>
    /// Every hit under a screen point, topmost first, leaving out <paramref name="ignore"/> and everything under it:
    /// what lies beneath a card that is being dragged along with the pointer.
    /// </summary>
    public List<RaycastHit> RaycastAll(Vector2 screenPoint, SceneObject? ignore)
    {
        var hits = new List<RaycastHit>();
        RaycastAll(screenPoint, hits, ignore);
        return hits;
    }

    /// <summary>Appends every hit under a screen point to <paramref name="hits"/>, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastHit> hits) => RaycastAll(screenPoint, hits, null);

    private void RaycastAll(Vector2 screenPoint, List<RaycastHit> hits, SceneObject? ignore)
    {
        var canvases = ScratchList<Canvas>.Take();
        try
        {
            DrawList.SortedCanvases(_world, canvases);
            for (var i = canvases.Count - 1; i >= 0; i--)
            {
                var canvas = canvases[i];
                canvas.UpdateRootSize();
                var p = canvas.ScreenToCanvas(screenPoint);
                var first = hits.Count;
                CollectCanvasHits(canvas.Transform, Matrix3x2.Identity, p, hits, ignore);
                hits.Reverse(first, hits.Count - first); // last drawn is topmost
            }
        }
        finally
        {
            ScratchList<Canvas>.Return(canvases);
        }
        var camera = Camera.Main(_world);
        if (camera is not null) CollectWorldHits(camera.ScreenToWorld(screenPoint), hits, ignore);
    }

    /// <summary>
    /// Adds the hits under a canvas in draw order. <paramref name="parentToCanvas"/> is the parent's local-to-canvas
    /// matrix, carried down the walk so each element's is one multiplication (the same product as its LocalToWorld).
    /// </summary>
    private static void CollectCanvasHits(Transform t, in Matrix3x2 parentToCanvas, Vector2 canvasPoint, List<RaycastHit> into, SceneObject? ignore)
    {
        var o = t.Object;
        if (o.IsDestroyed || !o.ActiveSelf || ReferenceEquals(o, ignore)) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup { Enabled: true, DestroyRequested: false, BlocksRaycasts: false }) return;
        var rect = t as RectTransform;
        var masked = rect is not null && LiveComponents.OnObject<RectMask>(o) is { Enabled: true };
        var targets = false;
        for (var i = 0; i < components.Count && !targets; i++)
            targets = components[i] is Graphic { Enabled: true, RaycastTarget: true, DestroyRequested: false };
        var children = t.Children;
        if (!masked && !targets && children.Count == 0) return; // nothing here can be hit
        var toCanvas = t.LocalMatrix * parentToCanvas;
        var local = Matrix3x2.Invert(toCanvas, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : (Vector2?)null;
        if (masked && !(local is { } m && rect!.Rect.Contains(m))) return;
        if (targets && local is { } point && rect is not null)
        {
            RectF? bounds = null;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic { Enabled: true, RaycastTarget: true, DestroyRequested: false } g && (bounds ??= rect.Rect).Contains(point))
                    into.Add(new RaycastHit(o, g));
        }
        for (var i = 0; i < children.Count; i++) CollectCanvasHits(children[i], toCanvas, canvasPoint, into, ignore);
    }

    /// <summary>Adds the world hit boxes under a world point: higher order first, then the later one in lookup order.</summary>
    private void CollectWorldHits(Vector2 worldPoint, List<RaycastHit> into, SceneObject? ignore)
    {
        var all = ScratchList<HitBox>.Take();
        var boxes = ScratchList<(HitBox Box, int Index)>.Take();
        try
        {
            LiveComponents.Collect(_world, all);
            foreach (var h in all)
                if (h.Enabled && h.Contains(worldPoint) && CanvasGroup.BlocksRaycastsOf(h.Object) && !IsUnder(h.Object, ignore)) boxes.Add((h, boxes.Count));
            boxes.Sort(static (a, b) => a.Box.Order != b.Box.Order ? b.Box.Order.CompareTo(a.Box.Order) : b.Index.CompareTo(a.Index));
            foreach (var (box, _) in boxes) into.Add(new RaycastHit(box.Object, box));
        }
        finally
        {
            ScratchList<HitBox>.Return(all);
            ScratchList<(HitBox, int)>.Return(boxes);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject? ancestor)
    {
        if (ancestor is null) return false;
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Object, ancestor)) return true;
        return false;
    }

    /// <summary>The nearest live component of type T from the object up.</summary>
    public static T? HandlerFor<T>(SceneObject? o) where T : class
    {
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T h && components[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>Ends a drag in progress without a drop.</summary>
    public void CancelDrag()
    {
        if (_dragging && _dragHandler is Component { IsActiveAndEnabled: true } && _dragHandler is IDragCancelHandler cancel && _press is not null)
            Safe(() => cancel.OnDragCancel(_press));
        ResetPress();
    }

    internal void Dispatch()
    {
        var f = Frame;
        var pos = f.PointerPosition;
        UpdateHover(f);
        if (!f.PointerInside)
        {
            if (_press is not null) CancelDrag();
            _held[0] = _held[1] = false;
            return;
        }

        if (f.Scroll != 0) DispatchScroll(pos, f.Scroll);

        // The presses and releases in the order they happened (a quick tap is both within one frame), each where it
        // happened with the pointer moved there first, so a press, a move and a release within one frame are a drag;
        // then the move to where the pointer is now, and whatever change of the held state a source without edges
        // reports (a release after the move: a drag released in the frame of its last move still ends where it went).
        foreach (var edge in f.ButtonEdges)
        {
            var at = edge.Position ?? pos;
            MoveTo(at);
            ApplyEdge(edge.Button, edge.Down, at);
        }
        MoveTo(pos);
        ApplyEdge(PointerButton.Left, f.PointerHeld, pos);
        ApplyEdge(PointerButton.Right, f.RightHeld, pos);
    }

    /// <summary>The pointer goes to <paramref name="pos"/>: the press held, if any, follows it (and may become a drag).</summary>
    private void MoveTo(Vector2 pos)
    {
        if (_press is not null && _held[(int)_press.Button]) PointerMove(pos);
        _lastPosition = pos;
    }

    // Apart from Dispatch, so the closure it needs is made only on a frame that scrolls.
    private void DispatchScroll(Vector2 pos, float amount)
    {
        var top = RaycastAll(pos).FirstOrDefault().Object;
        if (HandlerFor<IScrollHandler>(top) is { } sh) Safe(() => sh.OnScroll(NewEvent(pos, top), amount));
    }

    /// <summary>Moves a button to <paramref name="down"/>: a press begins or ends there.</summary>
    private void ApplyEdge(PointerButton button, bool down, Vector2 pos)
    {
        if (_held[(int)button] == down) return;
        _held[(int)button] = down;
        if (down)
        {
            if (_press is not null) return; // one press at a time: the other button is ignored until it ends
            PointerDown(button, pos);
            return;
        }
        if (_press is { } p && p.Button == button) PointerUp(pos);
    }

    /// <summary>Makes <paramref name="field"/> the one field being edited, ending the edit of another one.</summary>
    internal void SetFocusedField(InputField? field)
    {
        if (ReferenceEquals(FocusedField, field)) return;
        var previous = FocusedField;
        FocusedField = field;
        if (previous is not null) Safe(previous.EndEditing);
    }

    private void UpdateHover(InputFrame f)
    {
        if (!f.PointerInside)
        {
            HoverTarget = null;
            _hoverPosition = new Vector2(float.NaN, float.NaN);
            return;
        }
        // A raycast only when the pointer moved, or every quarter second while it rests (the screen may change under it).
        if (f.PointerPosition == _hoverPosition && ++_framesSinceHover < 15) return;
        _framesSinceHover = 0;
        _hoverPosition = f.PointerPosition;
        _hoverHits.Clear();
        RaycastAll(f.PointerPosition, _hoverHits);
        HoverTarget = _hoverHits.Count > 0 ? _hoverHits[0].Object : null;
        _hoverHits.Clear();
    }

    private PointerEvent NewEvent(Vector2 pos, SceneObject? target) =>
        new()
        {
            World = _world, Position = pos, PressPosition = _press?.PressPosition ?? pos, Delta = pos - _lastPosition, Target = target,
            PressTarget = _press?.PressTarget, Dragging = _dragging, Button = _press?.Button ?? PointerButton.Left,
        };

    private void PointerDown(PointerButton button, Vector2 pos)
    {
        var top = RaycastAll(pos).FirstOrDefault().Object;
        _press = new PointerEvent { World = _world, Position = pos, PressPosition = pos, Target = top, PressTarget = top, Button = button };
        _pressClickHandler = HandlerFor<IClickHandler>(top);
        // Only the left button drags; the right one presses and clicks.
        _dragHandler = button == PointerButton.Left ? (object?)HandlerFor<IBeginDragHandler>(top) ?? HandlerFor<IDragHandler>(top) : null;
        _dragging = false;
        // A press anywhere but on the field being edited ends that edit.
        if (FocusedField is { } field && !ReferenceEquals(HandlerFor<InputField>(top), field)) SetFocusedField(null);
        if (HandlerFor<IPointerDownHandler>(top) is { } down) Safe(() => down.OnPointerDown(_press));
    }

    private void PointerMove(Vector2 pos)
    {
        if (_press is null) return;
        if (!_dragging && _dragHandler is not null && Vector2.Distance(pos, _press.PressPosition) >= DragThreshold)
        {
            if (_dragHandler is not Component { IsActiveAndEnabled: true }) { _dragHandler = null; return; }
            _dragging = true;
            var e = NewEvent(pos, _press.PressTarget);
            if (_dragHandler is IBeginDragHandler b) Safe(() => b.OnBeginDrag(e));
        }
        if (_dragging && pos != _lastPosition)
        {
            if (_dragHandler is not Component { IsActiveAndEnabled: true }) { ResetPress(); return; }
            var e = NewEvent(pos, RaycastAll(pos).FirstOrDefault().Object);
            if (_dragHandler is IDragHandler d) Safe(() => d.OnDrag(e));
        }
    }

    private void PointerUp(Vector2 pos)
    {
        if (_press is null) return;
        var top = RaycastAll(pos).FirstOrDefault().Object;
        var e = NewEvent(pos, top);
        if (HandlerFor<IPointerUpHandler>(_press.PressTarget) is { } up) Safe(() => up.OnPointerUp(e));
        if (_dragging)
        {
            // What the drag is dropped on lies beneath the dragged object, which often follows the pointer.
            var dragged = (_dragHandler as Component)?.Object;
            var under = dragged is null ? top : RaycastAll(pos, dragged).FirstOrDefault().Object;
            if (HandlerFor<IDropHandler>(under) is { } drop) Safe(() => drop.OnDrop(e));
            if (_dragHandler is Component { IsActiveAndEnabled: true } && _dragHandler is IEndDragHandler end) Safe(() => end.OnEndDrag(e));
        }
        else if (_pressClickHandler is not null && ReferenceEquals(HandlerFor<IClickHandler>(top), _pressClickHandler)
                 && _pressClickHandler is Component { IsActiveAndEnabled: true } && _pressClickHandler is IClickHandler click)
        {
            Safe(() => click.OnClick(e));
        }
        ResetPress();
    }

    private void ResetPress()
    {
        _press = null;
        _pressClickHandler = null;
        _dragHandler = null;
        _dragging = false;
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception ex) { _world.Logger.Write(LogLevel.Error, "pointer handler failed: " + ex); }
    }
}
