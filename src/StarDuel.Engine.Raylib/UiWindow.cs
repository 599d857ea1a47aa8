using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Puts the screen UI and shaped text into a window: finds the fonts, registers the text renderer as the device's
/// <see cref="ITextRenderer"/>, draws world labels with it, adds the UI pass over the world and gives text fields
/// the window's clipboard. Reading the fonts shapes and rasterizes one sample line, so the shaping and drawing
/// libraries are loaded then (on another thread while the window opens, if wished) and not in the first frame.
/// Call before the window runs; the returned object is disposed after it has closed.
/// </summary>
public static class UiWindow
{
    public static IDisposable Attach(Device device, WindowRenderer renderer, IReadOnlyList<string>? fontFiles = null) =>
        Attach(device, renderer, LoadText(fontFiles));

    /// <summary>
    /// Finds and reads the fonts and warms the text path; touches no device and no window, so it may run on any
    /// thread while the window opens. <see cref="Attach(Device, WindowRenderer, WindowText)"/> puts the result in.
    /// </summary>
    public static WindowText LoadText(IReadOnlyList<string>? fontFiles = null)
    {
        List<string> missing = [];
        var fonts = fontFiles is { Count: > 0 } ? TextFontSet.FromFiles(fontFiles) : TextFontSet.FromSystem(out missing);
        var setter = new TextSetter(fonts);
        var sample = new TextStyle(FontSize: 32, OutlineWidth: 2);
        TextRasterizer.Render(setter.Layout("StarDuel ภาษาไทย 0123", sample), sample);
        return new WindowText(fonts, setter, missing);
    }

    public static IDisposable Attach(Device device, WindowRenderer renderer, WindowText text)
    {
        if (text.MissingFonts.Count > 0)
        {
            device.Log.Warning($"Fonts not found: {string.Join(", ", text.MissingFonts)}; install fonts-dejavu-core and fonts-noto-core.");
        }
        var textures = new TextTextures(text.Setter);
        device.Services.Set<ITextRenderer>(text.Setter);
        foreach (var pass in renderer.Passes)
        {
            if (pass is WorldPass world)
            {
                world.Labels = new TextWorldLabels(textures);
            }
        }
        renderer.Passes.Add(new UiPass(textures));
        UiSystem.Of(device).Clipboard = () => Raylib_cs.Raylib.GetClipboardText_();
        return new Resources(textures, text);
    }

    private sealed class Resources(TextTextures textures, WindowText text) : IDisposable
    {
        public void Dispose()
        {
            textures.Dispose();
            text.Dispose();
        }
    }
}

/// <summary>The fonts and the text setter of a window, read before it is attached (see <see cref="UiWindow.LoadText"/>).</summary>
public sealed class WindowText : IDisposable
{
    private readonly TextFontSet fonts;

    internal WindowText(TextFontSet fonts, TextSetter setter, IReadOnlyList<string> missingFonts)
    {
        this.fonts = fonts;
        Setter = setter;
        MissingFonts = missingFonts;
    }

    internal TextSetter Setter { get; }

    internal IReadOnlyList<string> MissingFonts { get; }

    public void Dispose()
    {
        Setter.Dispose();
        fonts.Dispose();
    }
}
