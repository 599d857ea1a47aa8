using StarDuel.Engine.Rendering;

namespace StarDuel.Engine.UI;

/// <summary>How much of an image a filled image shows, and from where.</summary>
public enum UiFillMethod
{
    /// <summary>From the left edge to the right.</summary>
    Horizontal,

    /// <summary>From the bottom edge up.</summary>
    Vertical,

    /// <summary>A sweep clockwise from twelve o'clock about the centre.</summary>
    Radial,
}

/// <summary>
/// A sprite stretched over the rectangle, or a plain rectangle when there is no sprite, tinted by
/// <see cref="UiGraphic.Color"/>. When <see cref="Filled"/> is set, only the part given by <see cref="FillAmount"/>
/// (clamped to 0..1) is drawn, cut as <see cref="FillMethod"/> says; see <see cref="UiFill"/>.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1;

    public Sprite? Sprite { get; set; }

    public bool Filled { get; set; }

    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Radial;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
