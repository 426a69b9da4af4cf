/*
 * Turns a press or drag along the control into a number between two bounds. The pointer handlers
 * convert the screen point to a fraction, which becomes a value through NormalizedValue. Value
 * changes end in Set, which clamps, rounds, stores and redraws before it notifies, so listeners
 * already see the new state.
 */
using System.Numerics;

namespace Kestryn.Platform.UI;

/// <summary>A value between a minimum and a maximum chosen by pressing or dragging along the control.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float min, max = 1f, value;

    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public string? OperationName { get; set; }
    public bool WholeNumbers { get; set; }
    /// <summary>Rectangle stretched from the left to the value (its anchor max x follows the value).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Rectangle placed at the value (its anchors' x follow the value).</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>
    /// Runs the current value through Set again: with maximum 10, a value of 3 becomes 5 when the
    /// minimum is set to 5, and listeners are told.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of a division by zero.
        get => max == min ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * MathUtil.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Sorted because Math.Clamp throws when its lower bound exceeds the upper, as when the
        // minimum is set to 5 while the maximum is still 1.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (!changed || !notify || node == null) return;
        OnValueChanged.Invoke(value);
        if (!string.IsNullOrEmpty(OperationName))
        {
            var target = OperationTarget ?? Scene.Controller;
            if (target != null) NameCalls.Call(target, OperationName!, value);
        }
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null) FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    void FromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null || !rt.ScreenToLocal(screen, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0) return;
        // Both x values are measured from the pivot: with width 200 and a centred pivot r.X is
        // -100, so local x 50 gives 0.75.
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => FromPointer(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => FromPointer(e.Position);

    /// <summary>
    /// A fresh event keeps the clone from calling the original's listeners.
    /// </summary>
    protected override void OnCloned(Component original) => OnValueChanged = new UiEvent<float>();
}
