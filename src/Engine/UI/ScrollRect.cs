/*
 * Moves a content rectangle inside a view rectangle in answer to drags, the wheel and normalised
 * positions set by code. The pointer handlers write the content's anchored position at once, while
 * LateUpdate adds what takes time: the spring back, the glide and the velocity measured during a
 * drag. The decisions rest on two cached rectangles in the view's local space, so UpdateBounds has
 * to run before CalculateOffset or the normalised arithmetic reads them. LateUpdate ends by
 * comparing bounds and position with the last recorded ones, and only there is OnValueChanged
 * raised.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="Content"/> inside <see cref="Viewport"/>,
/// vertically and/or horizontally. Elastic movement lets the content be pulled past its ends with
/// resistance and springs it back; inertia keeps it gliding after a flick. The viewport clips when
/// it carries a <see cref="Mask"/>. <see cref="OnValueChanged"/> gets the normalised position (0..1
/// per axis; vertical 1 is the top) whenever the content or the bounds moved, at the end of the frame.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    private Vector2 _pointerStartLocal;
    /// <summary>
    /// Content position when the drag began; OnDrag adds the whole pointer travel to it, so
    /// corrections from earlier drag events never accumulate.
    /// </summary>
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; while set, the elastic spring is
    /// three times slower.
    /// </summary>
    private bool _scrolling;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until LateUpdate has recorded a first snapshot, which keeps that first recording from
    /// raising OnValueChanged.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds handed to SmoothDamp for the spring back; larger values return
    /// more slowly.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Fraction of the velocity left after one second of gliding: at 0.135, a speed of 1000 falls
    /// to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public EngineEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    /// <summary>
    /// Records the start of pointer and content as a pair. When it returns early _dragging stays
    /// false, so the OnDrag calls that follow do nothing.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        _pointerStartLocal = ToViewLocal(eventData.Position);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        var pointerDelta = ToViewLocal(eventData.Position) - _pointerStartLocal;
        var position = _contentStartPosition + pointerDelta;
        // The offset is the correction that would bring the proposed position back to the nearest
        // end, or zero when it is within range.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The position now sits exactly at the end; subtracting the damped overshoot lets it
            // go past by a reduced amount. Pulled 100 units too far in a 100 unit view, the
            // content shows a gap of about 35.5.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Leaves the velocity as it is, so LateUpdate carries on with the glide or the spring from the
    /// next pass.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null)
            return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Flipped so that a positive wheel Y lowers the content, bringing its upper part into
        // view.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With a single scrolling axis the stronger wheel component drives it, so a sideways
            // wheel still moves a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        if (_dragging)
            _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only clamped movement is limited here; elastic content may overshoot and is pulled back
        // by LateUpdate.
        if (Movement == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    /// <summary>
    /// Ends a drag cut short by disabling; a _dragging flag left set would keep LateUpdate from
    /// springing or gliding.
    /// </summary>
    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (Content is null)
            return;
        UpdateBounds();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer owns the position, so spring and glide wait until it ends. A
        // zero time step is skipped as well.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = RectTransform.Get(offset, axis);
                var v = RectTransform.Get(_velocity, axis);
                var p = RectTransform.Get(position, axis);
                // The spring takes precedence over the glide on an axis that is out of range, and
                // it starts from the current velocity, so a flick past the end turns round
                // smoothly.
                if (Movement == MovementType.Elastic && o != 0)
                {
                    var smoothTime = Elasticity * (_scrolling ? 3f : 1f);
                    p = Mathf.SmoothDamp(p, p + o, ref v, smoothTime, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of frame
                    // rate. Speeds under 1 unit per second are cut to zero, as the decay alone
                    // would never reach it.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                position = RectTransform.With(position, axis, p);
                _velocity = RectTransform.With(_velocity, axis, v);
            }
            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Speed since the last recorded position, blended in so one jerky frame does not
            // decide the flick: a 0.02 s frame contributes 20%, and frames of 0.1 s or more
            // replace the old value.
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            var changed = _hasPrev;
            // The snapshot is stored before the event is raised, so a listener that moves the
            // content causes another event on the next pass.
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = Content.AnchoredPosition;
            _hasPrev = true;
            if (changed)
                OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    /// <summary>
    /// Writes the position with each disabled axis held at its current value, then refreshes the
    /// bounds for whoever reads them next.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null)
            return;
        if (!Horizontal)
            position.X = Content.AnchoredPosition.X;
        if (!Vertical)
            position.Y = Content.AnchoredPosition.Y;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Damps an overshoot: it grows ever more slowly and stays below the view size, keeping the
    /// sign of the input. An empty view gives 0, which avoids dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private Vector2 ToViewLocal(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), ViewRect.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    private void UpdateBounds()
    {
        _viewBounds = ViewRect.Rect;
        if (Content is null)
        {
            _contentBounds = default;
            return;
        }
        // content corners in the viewport's space
        var toView = Content.LocalToWorldMatrix * ViewRect.WorldToLocalMatrix;
        // Two opposite corners are transformed, and the minimum and maximum below put them back in
        // order if a negative scale swaps them.
        var r = Content.Rect;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), toView);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), toView);
        var min = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var max = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        // content smaller than the view counts as view-sized, kept at its pivot
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        if (excess.X > 0)
        {
            // Shifts the centre so the edge at the pivot stays put while the size grows. Content
            // from 0 to 60 with pivot 0 in a view 100 wide has its centre moved from 30 to 50,
            // giving 0 to 100.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = Rect.FromMinMax(center - size * 0.5f, center + size * 0.5f);
    }

    /// <summary>
    /// Returns what must be added, after moving the content by delta, to close a gap between its
    /// edge and the view's. With the view at 0 to 100 and content at 0 to 300, a delta of 20 yields
    /// -20. Disabled axes and unrestricted movement yield 0, and gaps up to 0.001 are ignored as
    /// rounding.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted)
            return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            var minOffset = _viewBounds.XMin - min.X;
            var maxOffset = _viewBounds.XMax - max.X;
            if (minOffset < -0.001f)
                offset.X = minOffset;
            else if (maxOffset > 0.001f)
                offset.X = maxOffset;
        }
        if (Vertical)
        {
            var minOffset = _viewBounds.YMin - min.Y;
            var maxOffset = _viewBounds.YMax - max.Y;
            if (maxOffset > 0.001f)
                offset.Y = maxOffset;
            else if (minOffset < -0.001f)
                offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Share of the hidden length lying before the view's lower edge: content from -50 to 250 in a
    /// view from 0 to 100 gives 50 / 200 = 0.25. The result is not clamped, so an elastic pull can
    /// take it outside 0 to 1. Content that fits has no hidden length to divide by and reports 0 or
    /// 1.
    /// </summary>
    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        var contentSize = RectTransform.Get(_contentBounds.Size, axis);
        var viewSize = RectTransform.Get(_viewBounds.Size, axis);
        var contentMin = RectTransform.Get(_contentBounds.Min, axis);
        var viewMin = RectTransform.Get(_viewBounds.Min, axis);
        if (contentSize <= viewSize)
            return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverts NormalizedOn: 0.25 with 200 hidden units puts the content's lower edge 50 below the
    /// view's. The value is not clamped and the axis need not be enabled for scrolling. Content
    /// that fits has nothing hidden, so every finite value gives the same target.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null)
            return;
        UpdateBounds();
        var hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        var targetMin = RectTransform.Get(_viewBounds.Min, axis) - value * hidden;
        var delta = targetMin - RectTransform.Get(_contentBounds.Min, axis);
        if (MathF.Abs(delta) > 0.01f)
        {
            Content.AnchoredPosition = RectTransform.With(Content.AnchoredPosition, axis, RectTransform.Get(Content.AnchoredPosition, axis) + delta);
            // Stops the glide on this axis, which would otherwise carry the content away from the
            // position just set.
            _velocity = RectTransform.With(_velocity, axis, 0);
            UpdateBounds();
        }
    }
}
