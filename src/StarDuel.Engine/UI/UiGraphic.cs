using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Engine.UI;

/// <summary>Something a canvas draws on its object's rectangle: an image or a label.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether it is drawn and can be hit; a hidden graphic still lets its object's children draw.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Whether a press on it is caught (and goes to the nearest handler on it or above it) instead of reaching what lies below.</summary>
    public bool BlocksPointer { get; set; } = true;
}
