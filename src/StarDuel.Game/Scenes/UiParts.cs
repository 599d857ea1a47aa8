using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scenes;

/// <summary>Small builders for the battle screen's UI pieces: a placed rectangle, an image on it, a label on it.</summary>
internal static class UiParts
{
    /// <summary>A new object under <paramref name="parent"/> with a rectangle anchored (and pivoted) at <paramref name="anchor"/>.</summary>
    public static UiRect Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = new SceneObject(name, parent);
        return node.AddComponent<UiRect>().Anchor(anchor).At(position.X, position.Y).Sized(size.X, size.Y);
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static UiRect Fill(Transform parent, string name)
    {
        var node = new SceneObject(name, parent);
        return node.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One);
    }

    public static UiImage Image(this UiRect rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    public static UiLabel Label(this UiRect rect, string text, float fontSize, Color color, TextAlign alignment = TextAlign.Centre)
    {
        var label = rect.SceneObject.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.OutlineWidth = 0.2f;
        label.OutlineColor = new Color(0, 0, 0, 1);
        return label;
    }
}
