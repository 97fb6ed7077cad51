/*
 * Keeps a number within two limits and shows it by moving the anchors of a fill and a handle
 * rectangle. Changes to the value or its limits go through Set, which clamps, stores, redraws and
 * then notifies. A left press or drag is turned into a fraction along the track and takes the same
 * path through NormalizedValue. Vertical and Reversed steer both the drawing and the pointer
 * reading, so the two must stay mirror images of each other.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum set by pressing or dragging along the control. The
/// fill rectangle grows from the start edge to the value; the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Save] private RectTransform? _fillRect;
    [Save] private RectTransform? _handleRect;
    [Save] private Direction _direction = Direction.LeftToRight;
    [Save] private float _minValue;
    [Save] private float _maxValue = 1f;
    [Save] private bool _wholeNumbers;
    [Save] private float _value;

    /// <summary>Runs with the new value whenever it changes.</summary>
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// A rectangle that is no longer alive reads as null, so drawing and Track pass over it.
    /// </summary>
    public RectTransform? FillRect { get => _fillRect is { IsAlive: true } r ? r : null; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect is { IsAlive: true } r ? r : null; set { _handleRect = value; UpdateVisuals(); } }
    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Moving a limit can move the value and run listeners. Going from 0..1 to 10..20 with the
    /// value at 0.5, setting the minimum first gives 1, and setting the maximum then gives 10, with
    /// a notification each time.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value); } }

    public float Value { get => Clamp(_value); set => Set(value); }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        // Equal limits give 0 instead of a division by zero. Swapped limits work too: from 10 to
        // 0, a value of 2.5 is -7.5 / -10 = 0.75.
        get => MathF.Abs(_maxValue - _minValue) < 1e-9f ? 0 : (Value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds its upper one, so the limits are sorted
        // first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify = true)
    {
        var v = Clamp(value);
        // Compared after clamping and rounding, so a whole-number slider dragged within one step
        // does not notify.
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Comes last, so listeners see the new value and the updated rectangles.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Brings the anchors in line with the saved value without notifying.
    /// </summary>
    public override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At 0.25 the fill spans 0 to 0.25 of its parent along the axis, or 0.75 to 1 when
            // reversed.
            if (Reversed) SetAxis(ref min, axis, 1 - n); else SetAxis(ref max, axis, n);
            fill.AnchorMin = min; fill.AnchorMax = max;
        }
        if (HandleRect is { } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            SetAxis(ref min, axis, at); SetAxis(ref max, axis, at);
            // Both anchors meet at the value, so the offset along the axis is zeroed to put the
            // handle there, while its offset across the axis is kept.
            var keep = handle.AnchoredPosition;
            handle.AnchorMin = min; handle.AnchorMax = max;
            handle.AnchoredPosition = axis == 0 ? keep with { X = 0 } : keep with { Y = 0 };
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    // the rectangle the value runs along: the fill's or handle's parent, else the slider's own
    private RectTransform Track => (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? (RectTransform)Transform;

    private void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        // A pointer that cannot be mapped onto the track leaves the value as it was.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // With XMin at -100 and a width of 200, a local X of 50 gives 0.75. Beyond the ends the
        // fraction leaves 0..1 and the NormalizedValue setter clamps it.
        float n = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    /// <summary>
    /// Works from the pointer's absolute position, not its movement, and checks IsInteractable on
    /// each event, so disabling the slider in mid-drag stops it.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }
}
