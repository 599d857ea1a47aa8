using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Text;

namespace StarDuel.Engine.UI;

/// <summary>
/// Builds the usual screen elements as new child objects, each with a <see cref="UiRect"/> (place it with
/// <see cref="Rect"/>). Composite controls get the child objects their behaviour uses, named as listed.
/// </summary>
public static class UiFactory
{
    /// <summary>A new root object with a canvas and a scaler for a 1920 × 1080 layout, on the current device.</summary>
    public static UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var canvasObject = new SceneObject(name);
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        canvasObject.AddComponent<UiScaler>();
        return canvas;
    }

    /// <summary>An empty element (a panel to group others, a row, a list's content).</summary>
    public static UiRect Element(Component parent, string name)
    {
        var element = new SceneObject(name, parent.Transform);
        return element.AddComponent<UiRect>();
    }

    public static UiImage Image(Component parent, string name, Color colour)
    {
        var image = Element(parent, name).SceneObject.AddComponent<UiImage>();
        image.Color = colour;
        return image;
    }

    public static UiLabel Label(Component parent, string name, string text, float fontSize = 24, TextAlign alignment = TextAlign.Centre)
    {
        var label = Element(parent, name).SceneObject.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A button on an image of <paramref name="colour"/>, with its caption in a child "Text" filling it.</summary>
    public static UiPushButton Button(Component parent, string name, string caption, Color colour, float fontSize = 32)
    {
        var image = Image(parent, name, colour);
        image.Rect().Sized(320, 80);
        var button = image.SceneObject.AddComponent<UiPushButton>();
        Label(image, "Text", caption, fontSize).Rect().Stretch(Vector2.Zero, Vector2.One);
        return button;
    }

    /// <summary>A slider: a track image, a child "Fill" image up to the value and a child "Handle" image at it.</summary>
    public static UiSlider Slider(Component parent, string name, Color track, Color fill, Color handle)
    {
        var trackImage = Image(parent, name, track);
        trackImage.Rect().Sized(400, 24);
        var slider = trackImage.SceneObject.AddComponent<UiSlider>();
        slider.Fill = Image(trackImage, "Fill", fill).Rect().Stretch(Vector2.Zero, Vector2.One);
        var handleRect = Image(trackImage, "Handle", handle).Rect();
        handleRect.AnchorMin = Vector2.Zero;
        handleRect.AnchorMax = new Vector2(0, 1);
        handleRect.Size = new Vector2(32, 16);
        slider.Handle = handleRect;
        slider.ShowValue();
        return slider;
    }

    /// <summary>A text field: a background image with a child "Text" label and a child "Placeholder" label.</summary>
    public static UiTextField TextField(Component parent, string name, string placeholder, Color background, float fontSize = 28)
    {
        var box = Image(parent, name, background);
        box.Rect().Sized(400, 64);
        var field = box.SceneObject.AddComponent<UiTextField>();
        var hint = Label(box, "Placeholder", placeholder, fontSize, TextAlign.Left);
        hint.Color = new Color(0.5f, 0.5f, 0.5f, 0.8f);
        Inset(hint.Rect(), 12);
        var text = Label(box, "Text", "", fontSize, TextAlign.Left);
        Inset(text.Rect(), 12);
        field.TextLabel = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A scrolling list: a viewport image (the list) with a child "Content" that holds the rows.</summary>
    public static UiScrollList ScrollList(Component parent, string name, Color background)
    {
        var viewport = Image(parent, name, background);
        viewport.Rect().Sized(600, 400);
        var list = viewport.SceneObject.AddComponent<UiScrollList>();
        list.Content = Element(viewport, "Content");
        list.Arrange();
        return list;
    }

    /// <summary>The layout rectangle of the component's object.</summary>
    public static UiRect Rect(this Component component) =>
        component.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{component.Name}' has no UiRect.");

    private static void Inset(UiRect rect, float margin)
    {
        rect.Stretch(Vector2.Zero, Vector2.One);
        rect.Size = new Vector2(-2 * margin, 0);
    }
}
