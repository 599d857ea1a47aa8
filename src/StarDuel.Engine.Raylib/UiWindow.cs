using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Puts the screen UI and shaped text into a window: finds the fonts, registers the text renderer as the device's
/// <see cref="ITextRenderer"/>, draws world labels with it, adds the UI pass over the world and gives text fields
/// the window's clipboard. Call before the window runs; the returned object is disposed after it has closed.
/// </summary>
public static class UiWindow
{
    public static IDisposable Attach(Device device, WindowRenderer renderer, IReadOnlyList<string>? fontFiles = null)
    {
        List<string> missing = [];
        var fonts = fontFiles is { Count: > 0 } ? TextFontSet.FromFiles(fontFiles) : TextFontSet.FromSystem(out missing);
        if (missing.Count > 0)
        {
            device.Log.Warning($"Fonts not found: {string.Join(", ", missing)}; install fonts-dejavu-core and fonts-noto-core.");
        }
        var setter = new TextSetter(fonts);
        var textures = new TextTextures(setter);
        device.Services.Set<ITextRenderer>(setter);
        foreach (var pass in renderer.Passes)
        {
            if (pass is WorldPass world)
            {
                world.Labels = new TextWorldLabels(textures);
            }
        }
        renderer.Passes.Add(new UiPass(textures));
        UiSystem.Of(device).Clipboard = () => Raylib_cs.Raylib.GetClipboardText_();
        return new Resources(textures, setter, fonts);
    }

    private sealed class Resources(TextTextures textures, TextSetter setter, TextFontSet fonts) : IDisposable
    {
        public void Dispose()
        {
            textures.Dispose();
            setter.Dispose();
            fonts.Dispose();
        }
    }
}
