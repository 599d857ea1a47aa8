using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// A horizontal slider with a value from 0 (left) to 1 (right). A press or drag on it, while
/// <see cref="Interactable"/>, puts the value under the pointer. Every change of the value, from the pointer or
/// from code, calls the <see cref="ValueChanged"/> listeners with the new value; setting the same value calls none.
/// The fill rectangle is stretched from the left to the value and the handle is anchored at it.
/// </summary>
public sealed class UiSlider : Behaviour, IUiPointerDown, IUiPointerDrag
{
    private float value;

    public bool Interactable { get; set; } = true;

    public UiEvent<float> ValueChanged { get; } = new();

    /// <summary>Stretched from the slider's left edge to the value; may be unset.</summary>
    public UiRect? Fill { get; set; }

    /// <summary>Anchored at the value along the slider; may be unset.</summary>
    public UiRect? Handle { get; set; }

    public float Value
    {
        get => value;
        set
        {
            float clamped = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (clamped == this.value)
            {
                return;
            }
            this.value = clamped;
            ShowValue();
            ValueChanged.Invoke(clamped, Log);
        }
    }

    /// <summary>Places the fill and the handle for the current value (also done on every change).</summary>
    public void ShowValue()
    {
        if (Fill.IsAlive())
        {
            Fill.AnchorMin = new(0, Fill.AnchorMin.Y);
            Fill.AnchorMax = new(value, Fill.AnchorMax.Y);
        }
        if (Handle.IsAlive())
        {
            Handle.AnchorMin = new(value, Handle.AnchorMin.Y);
            Handle.AnchorMax = new(value, Handle.AnchorMax.Y);
        }
    }

    void IUiPointerDown.PointerDown(UiPointerEvent e) => Follow(e);

    void IUiPointerDrag.PointerDrag(UiPointerEvent e) => Follow(e);

    private void Follow(UiPointerEvent e)
    {
        var rect = GetComponent<UiRect>();
        if (!Interactable || rect is null || !rect.TryScreenToLocal(e.Position, out var local))
        {
            return;
        }
        var box = rect.LocalRect;
        if (box.Width > 0)
        {
            Value = (local.X - box.Min.X) / box.Width;
        }
    }
}
