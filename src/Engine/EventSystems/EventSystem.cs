/*
 * Turns the frame's input events into handler calls on UI objects, in the order they arrived.
 * Process sends each event to a pointer, wheel or selection step; pointer steps find the object
 * under the point with Raycast, then climb its parents with FindUp to the nearest enabled handler.
 * PointerDown stores the press, click and drag handlers, PointerMove may turn the press into a
 * drag, and PointerUp finishes and clears them, so the three share one press state. Keyboard
 * events skip the raycast and use CurrentSelected.
 */
using System.Numerics;
using Engine.Inputs;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>
/// Routes input to UI objects. A pointer event goes to the top-most graphic under it that is a
/// pointer target and that no alpha group blocks: root canvases in sorting order, later siblings
/// above earlier ones, children above parents; masks cut off what lies outside them. The event is
/// handled by the nearest object at or above that graphic with an enabled handler for it. A press
/// and release on the same click handler is a click, unless a drag took over (past
/// <see cref="DragThreshold"/> pixels). Typed text and keys go to the selected object.
/// Handler exceptions are logged and the dispatch goes on.
/// </summary>
public sealed class EventSystem
{
    private readonly Runtime _runtime;
    /// <summary>
    /// One instance serves all pointer events, so a handler that keeps the reference will see later
    /// events' values in it.
    /// </summary>
    private readonly PointerEventData _pointer = new();
    private readonly List<Canvas> _sortedCanvases = [];
    /// <summary>
    /// The component owed an OnPointerUp; null once a drag by another component has taken over,
    /// which prevents a second release call.
    /// </summary>
    private Component? _pressHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    /// <summary>
    /// True from down to up even when the press hit nothing; moves without a press only update the
    /// position.
    /// </summary>
    private bool _pressed;
    private Vector2 _hitPoint;
    private GameObject? _hit;

    internal EventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Pixels the pointer must move after a press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The focused object (an input field being edited), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    public void SetSelected(GameObject? selected)
    {
        if (selected == CurrentSelected)
            return;
        var previous = CurrentSelected;
        // Changed before the callbacks, so handlers already see the new selection, and selecting
        // the same object again from one returns at once.
        CurrentSelected = selected;
        if (previous is not null && previous.IsAlive)
            foreach (var h in Handlers<IDeselectHandler>(previous))
                try { h.OnDeselect(); } catch (Exception error) { Report(error); }
        if (selected is not null)
            foreach (var h in Handlers<ISelectHandler>(selected))
                try { h.OnSelect(); } catch (Exception error) { Report(error); }
    }

    /// <summary>The top-most pointer target at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        // Canvases are walked from back to front and each match overwrites _hit, so the last one
        // found is the top-most.
        _runtime.GetRootCanvasesInDrawOrder(_sortedCanvases);
        _hit = null;
        _hitPoint = screenPoint;
        for (var i = 0; i < _sortedCanvases.Count; i++)
            if (_sortedCanvases[i].RenderMode != RenderMode.WorldSpace)
                Visit(_sortedCanvases[i].Transform, blocked: false);
        var hit = _hit;
        _hit = null;
        return hit;
    }

    private void Visit(Transform t, bool blocked)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var components = go.ComponentList;
        Graphic? graphic = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    // Blocking is inherited unless a group ignores its parents. Under a group with
                    // BlocksRaycasts false, a nested one with IgnoreParentGroups and
                    // BlocksRaycasts true makes its graphics hittable again.
                    blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
                    break;
                case Mask { IsActiveAndEnabled: true } mask:
                    // Returning here drops this object and its whole subtree, since _hit is only
                    // set after the loop.
                    if (!mask.RectTransform.ContainsWorldPoint(_hitPoint))
                        return;
                    break;
                case Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g:
                    graphic ??= g;
                    break;
            }
        }
        if (!blocked && graphic is not null && graphic.RectTransform.ContainsWorldPoint(_hitPoint))
            _hit = go;
        // Children are visited even when blocked, because a nested group may lift the block;
        // coming later, they win over their parent.
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i], blocked);
    }

    internal void Process(Input input)
    {
        var events = input.FrameEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerDown(e.Position);
                    break;
                case InputEventKind.PointerMove:
                    PointerMove(e.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(e.Position);
                    break;
                case InputEventKind.Wheel:
                    Wheel(e.Position, e.Delta);
                    break;
                case InputEventKind.Text:
                    // The selection is looked up per event, so text after a press in the same
                    // frame goes to the object that press selected.
                    if (Selected<ITextInputHandler>() is { } typing)
                        try { typing.OnTextInput(e.Text!); } catch (Exception error) { Report(error); }
                    break;
                case InputEventKind.KeyDown:
                    if (Selected<ITextInputHandler>() is { } keys)
                    {
                        var used = false;
                        // If the handler throws, used stays false and the key still counts as
                        // pressed for the rest of the frame.
                        try { used = keys.OnKeyDown(e.Key, e.Control); } catch (Exception error) { Report(error); }
                        if (used)
                            input.ConsumeKeyDown(e.Key);
                    }
                    break;
            }
        }
    }

    private T? Selected<T>() where T : class
    {
        var selected = CurrentSelected;
        if (selected is null)
            return null;
        if (!selected.IsAlive || !selected.ActiveInHierarchy)
        {
            // A dead or inactive object loses the selection silently, without OnDeselect.
            CurrentSelected = null;
            return null;
        }
        foreach (var h in Handlers<T>(selected))
            return h;
        return null;
    }

    private void PointerDown(Vector2 position)
    {
        _pointer.Reset();
        _pointer.Position = position;
        _pointer.PressPosition = position;
        _pointer.Delta = Vector2.Zero;
        _pointer.Dragging = false;
        _pointer.EligibleForClick = true;
        var over = Raycast(position);
        _pointer.PointerCurrentRaycast = over;
        _pressed = true;

        // tapping anything but the selected object ends its selection (focus)
        var selectable = over is null ? null : FindUp<ISelectHandler>(over);
        // Runs before OnPointerDown, so a widget may select itself there without being cleared
        // again. Pressing a child of the selected object climbs to the same object and keeps it.
        if (CurrentSelected is not null && (selectable as Component)?.GameObject != CurrentSelected)
            SetSelected(null);

        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        if (over is null)
            return;
        var down = FindUp<IPointerDownHandler>(over);
        _clickHandler = FindUp<IPointerClickHandler>(over);
        // Without a down handler, the click handler stands in as the pressed component and gets
        // OnPointerUp if it implements it.
        _pressHandler = (Component?)down ?? (Component?)_clickHandler;
        _pointer.PointerPress = _pressHandler?.GameObject;
        if (down is not null)
            try { down.OnPointerDown(_pointer); } catch (Exception error) { Report(error); }
        // Looked up after OnPointerDown, so anything that handler enabled or disabled is taken
        // into account.
        _dragHandler = FindUp<IDragHandler>(over);
        if (_dragHandler is IInitializePotentialDragHandler init)
            try { init.OnInitializePotentialDrag(_pointer); } catch (Exception error) { Report(error); }
    }

    private void PointerMove(Vector2 position)
    {
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        if (!_pressed || _dragHandler is null)
            return;
        // Squares avoid a root: with a threshold of 10, a move of (6, 8) gives 36 + 64 = 100 and
        // starts the drag.
        if (!_pointer.Dragging && Vector2.DistanceSquared(position, _pointer.PressPosition) >= DragThreshold * DragThreshold)
        {
            _pointer.Dragging = true;
            if (_dragHandler is IBeginDragHandler begin)
                try { begin.OnBeginDrag(_pointer); } catch (Exception error) { Report(error); }
            // Components are compared, not objects. One that handles both press and drag keeps its
            // press, and its click can still follow.
            if ((Component)_dragHandler != _pressHandler && _pressHandler is not null)
            {
                // the drag takes the pointer over: the pressed widget is released without a click
                if (_pressHandler is IPointerUpHandler up)
                    try { up.OnPointerUp(_pointer); } catch (Exception error) { Report(error); }
                _pointer.EligibleForClick = false;
                _pressHandler = null;
                _pointer.PointerPress = null;
            }
        }
        // The move that crosses the threshold gets OnBeginDrag and then OnDrag.
        if (_pointer.Dragging)
            try { _dragHandler.OnDrag(_pointer); } catch (Exception error) { Report(error); }
    }

    private void PointerUp(Vector2 position)
    {
        // A release at a new position counts as a move first, so the drag gets its end point, or a
        // last jump can still start one.
        if (position != _pointer.Position)
            PointerMove(position);
        if (!_pressed)
            return;
        _pressed = false;
        var over = Raycast(position);
        _pointer.PointerCurrentRaycast = over;
        if (_pressHandler is IPointerUpHandler up && _pressHandler.IsAlive)
            try { up.OnPointerUp(_pointer); } catch (Exception error) { Report(error); }
        // Press and release may hit different graphics: an icon and a label under one button both
        // resolve to that button, which makes a click.
        var clickAtRelease = over is null ? null : FindUp<IPointerClickHandler>(over);
        if (_pointer.EligibleForClick && _clickHandler is not null && clickAtRelease == _clickHandler && ((Component)_clickHandler).IsAlive)
        {
            var click = _clickHandler;
            try { click.OnPointerClick(_pointer); } catch (Exception error) { Report(error); }
        }
        // Comes after release and click, so Dragging is still true in those handlers.
        if (_pointer.Dragging && _dragHandler is IEndDragHandler end)
            try { end.OnEndDrag(_pointer); } catch (Exception error) { Report(error); }
        _pointer.Dragging = false;
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _pointer.PointerPress = null;
    }

    private void Wheel(Vector2 position, Vector2 delta)
    {
        var over = Raycast(position);
        if (over is null || FindUp<IScrollHandler>(over) is not { } handler)
            return;
        _pointer.Position = position;
        _pointer.ScrollDelta = delta;
        try { handler.OnScroll(_pointer); } catch (Exception error) { Report(error); }
        // Zeroed so that later events on the shared data carry no scroll.
        _pointer.ScrollDelta = Vector2.Zero;
    }

    /// <summary>The first enabled handler at or above <paramref name="go"/>.</summary>
    private static T? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T handler && components[i] is Behaviour { IsActiveAndEnabled: true })
                    return handler;
        }
        return null;
    }

    private static IEnumerable<T> Handlers<T>(GameObject go) where T : class
    {
        // The copy lets a handler add or remove components during the walk; each is tested just
        // before its turn, so one destroyed by an earlier handler is skipped. Disabled components
        // are included, unlike in FindUp.
        foreach (var c in go.ComponentList.ToArray())
            if (c is T handler && c is Behaviour { IsDestroyed: false })
                yield return handler;
    }

    private void Report(Exception error) => _runtime.Log.LogException(error);
}
