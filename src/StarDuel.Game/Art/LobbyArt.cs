using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Art;

/// <summary>
/// The lobby's pictures: the ship catalog's paths "Images/ship1" to "Images/ship3", which show the battle's own
/// ship pictures ("Images/Ship1" to "Images/Ship3", the same sprites), a nebula backdrop and a coin icon.
/// Painted once per process; each device makes its own textures from the same pixels.
/// </summary>
public static class LobbyArt
{
    public const string Backdrop = "Images/LobbyBackdrop";
    public const string Coin = "Images/LobbyCoin";

    private const int BackdropWidth = 480;
    private const int BackdropHeight = 270;
    private const int CoinSize = 64;

    private static readonly Lazy<PixelCanvas> backdrop = new(PaintBackdrop);
    private static readonly Lazy<PixelCanvas> coin = new(PaintCoin);

    public static void Register(Device device)
    {
        var resources = device.Resources;
        for (int i = 0; i < 3; i++)
        {
            string battlePicture = ShipArtResources.ShipSprite(i);
            resources.Register("Images/ship" + (i + 1), () => resources.Load<Sprite>(battlePicture));
        }
        resources.Register(Backdrop, () => ToSprite(backdrop.Value, TextureFilter.Smooth));
        resources.Register(Coin, () => ToSprite(coin.Value, TextureFilter.Smooth));
    }

    /// <summary>A deep-blue sky with a violet nebula drifting across it and a scatter of stars, dim enough for text.</summary>
    private static PixelCanvas PaintBackdrop()
    {
        var canvas = new PixelCanvas(BackdropWidth, BackdropHeight);
        canvas.Shade((x, y) =>
        {
            float haze = Noise.Fractal(71, x / 70f, y / 70f, 4);
            float band = MathF.Exp(-MathF.Pow((y - BackdropHeight * 0.45f - (x - BackdropWidth / 2f) * 0.25f) / 60f, 2));
            float glow = haze * band;
            return new Color(0.02f + 0.16f * glow, 0.03f + 0.05f * glow, 0.09f + 0.22f * glow, 1);
        });
        for (int i = 0; i < 260; i++)
        {
            int x = (int)(Noise.Unit(72, i) * BackdropWidth);
            int y = (int)(Noise.Unit(73, i) * BackdropHeight);
            float brightness = 0.3f + 0.7f * Noise.Unit(74, i) * Noise.Unit(75, i);
            canvas.AddLight(x, y, new Color(0.75f, 0.85f, 1f, brightness));
        }
        canvas.Glow(new Vector2(BackdropWidth * 0.82f, BackdropHeight * 0.78f), 90, new Color(0.3f, 0.45f, 1f, 0.18f));
        canvas.Glow(new Vector2(BackdropWidth * 0.12f, BackdropHeight * 0.2f), 70, new Color(0.8f, 0.3f, 0.9f, 0.12f));
        return canvas;
    }

    /// <summary>A gold coin with a darker rim and a star stamped in its face.</summary>
    private static PixelCanvas PaintCoin()
    {
        var canvas = new PixelCanvas(CoinSize, CoinSize);
        var centre = new Vector2(CoinSize / 2f);
        canvas.Disc(centre, 30, new Color(0.75f, 0.5f, 0.08f, 1));
        canvas.Disc(centre, 25, new Color(1f, 0.8f, 0.25f, 1));
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < star.Length; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5;
            float radius = i % 2 == 0 ? 15 : 6.5f;
            star[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        canvas.Polygon(new Color(0.85f, 0.55f, 0.1f, 1), star);
        canvas.Glow(centre + new Vector2(-9, 9), 10, new Color(1, 1, 0.9f, 0.35f));
        return canvas;
    }

    private static Sprite ToSprite(PixelCanvas canvas, TextureFilter filter)
    {
        var texture = new Texture(canvas.Width, canvas.Height, filter);
        texture.SetPixels(canvas.Pixels);
        texture.Apply();
        return new Sprite(texture, 100);
    }
}
