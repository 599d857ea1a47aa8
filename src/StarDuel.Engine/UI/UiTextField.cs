using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard focus (a press anywhere else takes the focus away,
/// and so do Enter and Escape) and puts the caret at the end. While focused, typed and pasted text goes in at the
/// caret (line breaks and other control characters dropped), Backspace and Delete remove the character before or
/// after it (a whole surrogate pair at once), and the arrows, Home and End move it. <see cref="TextLabel"/> shows
/// the text with a blinking caret; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class UiTextField : Behaviour, IUiPointerDown
{
    private const double BlinkSeconds = 0.53;

    private string text = "";
    private int caret;
    private double lastEdit;

    public UiLabel? TextLabel { get; set; }

    public UiLabel? Placeholder { get; set; }

    public string Text
    {
        get => text;
        set
        {
            text = Clean(value ?? "");
            caret = Math.Clamp(caret, 0, text.Length);
            Show();
        }
    }

    /// <summary>The caret's place as a char index into <see cref="Text"/>.</summary>
    public int Caret => caret;

    public bool IsFocused => UiSystem.Of(Device).Focused == this;

    public void Focus()
    {
        UiSystem.Of(Device).Focus(this);
        caret = text.Length;
        lastEdit = Device.Time.UnscaledTime;
    }

    /// <summary>Inserts at the caret (typing and pasting both come here).</summary>
    public void Insert(string typed)
    {
        typed = Clean(typed);
        if (typed.Length == 0)
        {
            return;
        }
        text = text.Insert(caret, typed);
        caret += typed.Length;
        Edited();
    }

    public void Backspace()
    {
        if (caret == 0)
        {
            return;
        }
        int width = caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        text = text.Remove(caret - width, width);
        caret -= width;
        Edited();
    }

    public void Delete()
    {
        if (caret >= text.Length)
        {
            return;
        }
        int width = caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        text = text.Remove(caret, width);
        Edited();
    }

    /// <summary>Moves the caret by whole characters (a surrogate pair is one step); clamped to the text.</summary>
    public void MoveCaret(int steps)
    {
        for (; steps < 0 && caret > 0; steps++)
        {
            caret -= caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
        }
        for (; steps > 0 && caret < text.Length; steps--)
        {
            caret += caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;
        }
        Edited();
    }

    public void MoveCaretToStart()
    {
        caret = 0;
        Edited();
    }

    public void MoveCaretToEnd()
    {
        caret = text.Length;
        Edited();
    }

    void IUiPointerDown.PointerDown(UiPointerEvent e) => Focus();

    protected override void OnStart() => Show();

    protected override void OnUpdate()
    {
        if (TextLabel.IsAlive())
        {
            // The caret shows at once after each edit, then blinks.
            bool on = IsFocused && (long)((Device.Time.UnscaledTime - lastEdit) / BlinkSeconds) % 2 == 0;
            TextLabel.CaretIndex = on ? caret : null;
        }
    }

    protected override void OnDisable()
    {
        if (IsFocused)
        {
            UiSystem.Of(Device).Focus(null);
        }
        if (TextLabel.IsAlive())
        {
            TextLabel.CaretIndex = null;
        }
    }

    private void Edited()
    {
        lastEdit = Device.Time.UnscaledTime;
        Show();
    }

    private void Show()
    {
        if (TextLabel.IsAlive())
        {
            TextLabel.Text = text;
        }
        if (Placeholder.IsAlive())
        {
            Placeholder.Visible = text.Length == 0;
        }
    }

    private static string Clean(string typed) =>
        typed.Any(char.IsControl) ? string.Concat(typed.Where(c => !char.IsControl(c))) : typed;
}
