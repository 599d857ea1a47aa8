using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// A clickable button on an image. A click (press and release over the button) calls the <see cref="OnClick"/>
/// listeners, only while <see cref="Interactable"/>: a non-interactable button still catches presses but ignores
/// them, and it and everything inside it draw dimmed. While held, its own image draws darker.
/// </summary>
public sealed class UiPushButton : Behaviour, IUiPointerDown, IUiPointerUp, IUiClick
{
    /// <summary>Multiplies the colour of everything on and inside a non-interactable button.</summary>
    public static readonly Color DimmedTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies the colour of a held button's own image.</summary>
    public static readonly Color HeldTint = new(0.78f, 0.78f, 0.78f, 1f);

    private int heldPointers;

    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>True while a pointer that pressed it, when it was interactable, is still down.</summary>
    public bool IsHeld => heldPointers > 0;

    /// <summary>The image on the button's own object, whose colour is the button's colour.</summary>
    public UiImage? Image => GetComponent<UiImage>();

    /// <summary>The first label on an active object inside the button, depth first, its own object first.</summary>
    public UiLabel? Label => GetComponentInChildren<UiLabel>();

    void IUiPointerDown.PointerDown(UiPointerEvent e)
    {
        if (Interactable)
        {
            heldPointers++;
        }
    }

    void IUiPointerUp.PointerUp(UiPointerEvent e) => heldPointers = Math.Max(0, heldPointers - 1);

    void IUiClick.Click(UiPointerEvent e)
    {
        if (Interactable)
        {
            OnClick.Invoke(Log);
        }
    }

    protected override void OnDisable() => heldPointers = 0;
}
