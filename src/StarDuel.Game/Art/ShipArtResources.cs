using StarDuel.Engine;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Art;

/// <summary>
/// Registers the ship pictures as sprite resources: "Images/Ship1" to "Images/Ship3" (by ship index plus
/// one, like the ship templates), "Images/ShipShield", and the effects' particle textures.
/// Pictures are painted once per process; each device makes its own textures from the same pixels.
/// </summary>
public static class ShipArtResources
{
    public const string ShieldSprite = "Images/ShipShield";
    public const float PixelsPerUnit = 40;

    /// <summary>The shield's width in world units: a little wider than the largest ship.</summary>
    private const float ShieldDiameter = 2.2f;

    private static readonly Lazy<PixelCanvas>[] ships = [new(() => ShipArt.Draw(0)), new(() => ShipArt.Draw(1)), new(() => ShipArt.Draw(2))];
    private static readonly Lazy<PixelCanvas> shield = new(ShipArt.Shield);

    public static string ShipSprite(int shipIndex) => "Images/Ship" + (shipIndex + 1);

    public static void Register(Device device)
    {
        for (int i = 0; i < ships.Length; i++)
        {
            var picture = ships[i];
            device.Resources.Register(ShipSprite(i), () => new Sprite(ToTexture(picture.Value), PixelsPerUnit));
        }
        device.Resources.Register(ShieldSprite, () => new Sprite(ToTexture(shield.Value), ShipArt.Size / ShieldDiameter));
        foreach (var (path, paint) in EffectArt.Textures)
        {
            var picture = new Lazy<PixelCanvas>(paint);
            device.Resources.Register(path, () => ToTexture(picture.Value, TextureFilter.Smooth));
        }
    }

    private static Texture ToTexture(PixelCanvas canvas, TextureFilter filter = TextureFilter.Point)
    {
        var texture = new Texture(canvas.Width, canvas.Height, filter);
        texture.SetPixels(canvas.Pixels);
        texture.Apply();
        return texture;
    }
}
