using StarDuel.Engine;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;

namespace StarDuel.Game.Art;

/// <summary>
/// Registers the battle's painted pictures as sprite resources: the three map backgrounds, the four skill
/// icons, the radar's "UI_Circle" and the bullet's bolt. Painting is deterministic, so each picture is painted
/// once per process and every device makes its own texture from the same pixels when it first loads it.
/// </summary>
public static class BattleArtResources
{
    public const string BulletSprite = "Images/bullet_bolt";

    private static readonly Lazy<PixelCanvas>[] backgrounds =
    [
        new(BackgroundArt.ThunderJellyfish),
        new(BackgroundArt.ObeliskPlains),
        new(BackgroundArt.AncientMech),
    ];

    private static readonly Lazy<PixelCanvas> stun = new(IconArt.Stun);
    private static readonly Lazy<PixelCanvas> shield = new(IconArt.Shield);
    private static readonly Lazy<PixelCanvas> nova = new(IconArt.Nova);
    private static readonly Lazy<PixelCanvas> seeker = new(IconArt.Seeker);
    private static readonly Lazy<PixelCanvas> circle = new(IconArt.Circle);
    private static readonly Lazy<PixelCanvas> bolt = new(BulletArt.Bolt);

    public static void Register(Device device)
    {
        var resources = device.Resources;
        const float backgroundPixelsPerUnit = BackgroundArt.Size / BackgroundArt.WorldSize;
        for (int map = 0; map < backgrounds.Length; map++)
        {
            var background = backgrounds[map];
            resources.Register(Maps.All[map].Background, () => ToSprite(background.Value, backgroundPixelsPerUnit));
        }
        resources.Register("Images/icon_stun", () => ToSprite(stun.Value, 100));
        resources.Register("Images/icon_shield", () => ToSprite(shield.Value, 100));
        resources.Register("Images/icon_nova", () => ToSprite(nova.Value, 100));
        resources.Register("Images/icon_seeker", () => ToSprite(seeker.Value, 100));
        resources.Register("UI_Circle", () => ToSprite(circle.Value, 100));
        resources.Register(BulletSprite, () => ToSprite(bolt.Value, BulletArt.PixelsPerUnit));
    }

    private static Sprite ToSprite(PixelCanvas canvas, float pixelsPerUnit)
    {
        var texture = new Texture(canvas.Width, canvas.Height);
        texture.SetPixels(canvas.Pixels);
        texture.Apply();
        return new Sprite(texture, pixelsPerUnit);
    }
}
