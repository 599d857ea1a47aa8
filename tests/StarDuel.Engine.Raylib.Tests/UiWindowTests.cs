using StarDuel.Engine.Maths;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Raylib.Tests;

/// <summary>Draws the UI test screen in a real window and reads the saved frame back.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("starduel-ui-").FullName;

    [Fact]
    public void The_test_screen_draws_buttons_a_filled_image_a_slider_and_outlined_text()
    {
        string shot = Path.Combine(directory, "ui.png");
        using var device = new Device("ui");
        using (device.Enter())
        {
            UiShowcase.Build();
        }
        var host = new WindowHost(device, new WindowOptions { Frames = 3, ScreenshotPath = shot, TargetFps = 0 });
        using (UiWindow.Attach(device, host.Renderer))
        {
            Assert.Equal(0, host.Run());
        }
        // Kept for people to look at when STARDUEL_UI_SHOT names a file.
        if (Environment.GetEnvironmentVariable("STARDUEL_UI_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var png = PngFile.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height)); // 2/3 of the 1920 × 1080 layout
        // Skill icon: 220 units square at the centre, 147 px; a quarter fill is the top-right quarter.
        PngFile.AssertClose(UiShowcase.FillOrange, png.At(640 + 30, 360 - 30));
        PngFile.AssertClose(new Color(0.3f, 0.3f, 0.35f), png.At(640 - 30, 360 + 30));
        // Slider 700 units wide at 60 %: the fill ends 0.1 × 467 px right of the centre.
        PngFile.AssertClose(UiShowcase.SliderFill, png.At(640 - 100, 720 - 93));
        PngFile.AssertClose(new Color(0.25f, 0.25f, 0.3f), png.At(640 + 150, 720 - 93));
        // Play button left edge at 80 units (53 px), its middle 60 units above the centre line; the disabled one dimmed.
        PngFile.AssertClose(UiShowcase.ButtonGreen, png.At(60, 360 - 40 - 30));
        var dimmed = Color.Lerp(UiShowcase.Backdrop, UiShowcase.ButtonGreen * UiPushButton.DimmedTint with { A = 1 }, 0.5f);
        PngFile.AssertClose(dimmed, png.At(60, 360 + 60 + 30));
        // The outline frame sticks out of the result panel by 6 units (4 px) on each side.
        PngFile.AssertClose(new Color(0.2f, 0.8f, 0.4f), png.At(1280 - 80 - 360 - 2, 360 + 80));
        // Text: the title's letters in white and their black outline both show.
        var titleArea = Pixels(png, 640 - 460, 27, 920, 70);
        Assert.Contains(titleArea, p => p is { R: > 240, G: > 240, B: > 240 });
        Assert.Contains(titleArea, p => p is { R: < 15, G: < 15, B: < 15 });
    }

    private static List<Raylib_cs.Color> Pixels(PngFile png, int left, int top, int width, int height)
    {
        var found = new List<Raylib_cs.Color>();
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                found.Add(png.At(x, y));
            }
        }
        return found;
    }

    public void Dispose() => Directory.Delete(directory, recursive: true);
}
