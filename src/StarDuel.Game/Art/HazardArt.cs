using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Art;

/// <summary>
/// The map hazards' pictures, registered as sprite resources: the energy core, the black pillar, the lightning
/// strike and its warning area, the slow zone and its warning area, and the molten asteroid. Warning areas are
/// white, since the hazard tints them red while they blink. Each picture's size is the world size of the
/// hazard's contact area (<see cref="EnergyCoreRadius"/> and the others). Painted once per process; each
/// device makes its own textures from the same pixels.
/// </summary>
public static class HazardArt
{
    public const string EnergyCoreSprite = "Images/hazard_energy_core";
    public const string BlackPillarSprite = "Images/hazard_black_pillar";
    public const string LightningWarningSprite = "Images/hazard_lightning_warning";
    public const string LightningStrikeSprite = "Images/hazard_lightning_strike";
    public const string SlowZoneWarningSprite = "Images/hazard_slow_zone_warning";
    public const string SlowZoneSprite = "Images/hazard_slow_zone";
    public const string MoltenAsteroidSprite = "Images/hazard_molten_asteroid";

    /// <summary>Contact radii in world units; the core reaches past the 4 × 4 centre block it stands on.</summary>
    public const float EnergyCoreRadius = 3f;
    public const float BlackPillarRadius = 0.6f;
    public const float LightningRadius = 1.5f;
    public const float SlowZoneRadius = 2.5f;
    public const float MoltenAsteroidRadius = 0.9f;

    private const int PixelsPerRadius = 32;

    private static readonly Lazy<PixelCanvas> core = new(EnergyCore);
    private static readonly Lazy<PixelCanvas> pillar = new(BlackPillar);
    private static readonly Lazy<PixelCanvas> lightningWarning = new(() => WarningArea(LightningRadius));
    private static readonly Lazy<PixelCanvas> lightning = new(LightningStrike);
    private static readonly Lazy<PixelCanvas> slowWarning = new(() => WarningArea(SlowZoneRadius));
    private static readonly Lazy<PixelCanvas> slow = new(SlowZone);
    private static readonly Lazy<PixelCanvas> asteroid = new(MoltenAsteroid);

    public static void Register(Device device)
    {
        var resources = device.Resources;
        resources.Register(EnergyCoreSprite, () => ToSprite(core.Value, EnergyCoreRadius));
        resources.Register(BlackPillarSprite, () => ToSprite(pillar.Value, BlackPillarRadius));
        resources.Register(LightningWarningSprite, () => ToSprite(lightningWarning.Value, LightningRadius));
        resources.Register(LightningStrikeSprite, () => ToSprite(lightning.Value, LightningRadius));
        resources.Register(SlowZoneWarningSprite, () => ToSprite(slowWarning.Value, SlowZoneRadius));
        resources.Register(SlowZoneSprite, () => ToSprite(slow.Value, SlowZoneRadius));
        resources.Register(MoltenAsteroidSprite, () => ToSprite(asteroid.Value, MoltenAsteroidRadius));
    }

    /// <summary>A faint cyan field with pulsing rings around a bright hexagonal core.</summary>
    internal static PixelCanvas EnergyCore()
    {
        var (canvas, centre, r) = Square(EnergyCoreRadius);
        canvas.Disc(centre, r - 1, new Color(0.1f, 0.7f, 1f, 0.18f));
        canvas.Ring(centre, r - 2, 3, new Color(0.4f, 0.9f, 1f, 0.8f));
        canvas.Ring(centre, r * 0.66f, 2, new Color(0.4f, 0.9f, 1f, 0.45f));
        canvas.Ring(centre, r * 0.4f, 2, new Color(0.5f, 0.95f, 1f, 0.6f));
        canvas.Polygon(new Color(0.15f, 0.35f, 0.6f), Hexagon(centre, r * 0.24f));
        canvas.Polygon(new Color(0.5f, 0.95f, 1f), Hexagon(centre, r * 0.18f));
        canvas.Glow(centre, r * 0.5f, new Color(0.6f, 1f, 1f, 0.9f));
        canvas.Disc(centre, r * 0.07f, Color.White);
        return canvas;
    }

    /// <summary>A black octagonal obelisk seen from above, with a violet rim light and a glowing crystal on top.</summary>
    internal static PixelCanvas BlackPillar()
    {
        var (canvas, centre, r) = Square(BlackPillarRadius);
        canvas.Glow(centre, r, new Color(0.55f, 0.2f, 0.9f, 0.5f));
        canvas.Polygon(new Color(0.02f, 0.02f, 0.04f), Octagon(centre, r - 2));
        canvas.Polygon(new Color(0.09f, 0.08f, 0.13f), Octagon(centre, r * 0.62f));
        canvas.Ring(centre, r - 3, 1.5f, new Color(0.6f, 0.35f, 1f, 0.9f));
        canvas.Polygon(new Color(0.7f, 0.45f, 1f, 0.9f), RegularPolygon(centre, r * 0.3f, 4, 0));
        canvas.Glow(centre, r * 0.45f, new Color(0.75f, 0.5f, 1f, 0.5f));
        return canvas;
    }

    /// <summary>A white target marker: a soft disc, a solid rim and a cross, tinted by the blinking colour.</summary>
    internal static PixelCanvas WarningArea(float radius)
    {
        var (canvas, centre, r) = Square(radius);
        canvas.Disc(centre, r - 1, new Color(1f, 1f, 1f, 0.45f));
        canvas.Ring(centre, r - 3, 4, Color.White);
        canvas.Ring(centre, r * 0.5f, 2, new Color(1f, 1f, 1f, 0.8f));
        canvas.Stroke(centre - new Vector2(r * 0.8f, 0), centre + new Vector2(r * 0.8f, 0), 2, Color.White);
        canvas.Stroke(centre - new Vector2(0, r * 0.8f), centre + new Vector2(0, r * 0.8f), 2, Color.White);
        return canvas;
    }

    /// <summary>A blue-white flash at the point of impact with jagged bolts forking out of it.</summary>
    internal static PixelCanvas LightningStrike()
    {
        var (canvas, centre, r) = Square(LightningRadius);
        canvas.Glow(centre, r, new Color(0.5f, 0.7f, 1f, 0.8f));
        const int forks = 7;
        for (int i = 0; i < forks; i++)
        {
            float angle = (i + Noise.Unit(5, i) * 0.6f) / forks * MathF.Tau;
            var end = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * (0.75f + 0.2f * Noise.Unit(9, i));
            canvas.Bolt(centre, end, steps: 6, jitter: 5, thickness: 2.5f, new Color(0.75f, 0.85f, 1f, 1f), seed: 31 + i);
        }
        canvas.Glow(centre, r * 0.35f, new Color(1f, 1f, 1f, 1f));
        canvas.Disc(centre, r * 0.12f, Color.White);
        return canvas;
    }

    /// <summary>A violet pool with a slow spiral swirl and a bright rim.</summary>
    internal static PixelCanvas SlowZone()
    {
        var (canvas, centre, r) = Square(SlowZoneRadius);
        canvas.Disc(centre, r - 1, new Color(0.35f, 0.2f, 0.85f, 0.3f));
        const int arms = 3;
        for (int arm = 0; arm < arms; arm++)
        {
            var previous = centre;
            for (int step = 1; step <= 24; step++)
            {
                float t = step / 24f;
                float angle = arm * MathF.Tau / arms + t * 4.5f;
                var next = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * 0.9f * t;
                canvas.Stroke(previous, next, 3 + 3 * t, new Color(0.6f, 0.5f, 1f, 0.5f));
                previous = next;
            }
        }
        canvas.Ring(centre, r - 3, 4, new Color(0.65f, 0.55f, 1f, 0.9f));
        canvas.Glow(centre, r * 0.3f, new Color(0.7f, 0.6f, 1f, 0.4f));
        return canvas;
    }

    /// <summary>A dark lumpy rock split by glowing orange cracks, wrapped in a red-hot glow.</summary>
    internal static PixelCanvas MoltenAsteroid()
    {
        var (canvas, centre, r) = Square(MoltenAsteroidRadius);
        canvas.Glow(centre, r, new Color(1f, 0.35f, 0.05f, 0.7f));
        const int corners = 11;
        var outline = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float angle = i / (float)corners * MathF.Tau;
            outline[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * (0.68f + 0.14f * Noise.Unit(3, i));
        }
        canvas.Polygon(new Color(0.22f, 0.12f, 0.08f), outline);
        canvas.Disc(centre + new Vector2(-r * 0.2f, r * 0.2f), r * 0.25f, new Color(0.3f, 0.17f, 0.11f));
        for (int i = 0; i < 5; i++)
        {
            float angle = (i + Noise.Unit(11, i)) / 5 * MathF.Tau;
            var end = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * 0.62f;
            canvas.Bolt(centre, end, steps: 4, jitter: 3, thickness: 1.8f, new Color(1f, 0.55f, 0.1f, 1f), seed: 47 + i);
        }
        canvas.Glow(centre, r * 0.3f, new Color(1f, 0.75f, 0.2f, 0.8f));
        return canvas;
    }

    /// <summary>A square canvas for a round picture of the given world radius, with its centre and radius in pixels.</summary>
    private static (PixelCanvas Canvas, Vector2 Centre, float Radius) Square(float worldRadius)
    {
        int size = (int)MathF.Round(2 * worldRadius * PixelsPerRadius);
        return (new PixelCanvas(size, size), new Vector2(size / 2f), size / 2f);
    }

    private static Vector2[] Hexagon(Vector2 centre, float radius) => RegularPolygon(centre, radius, 6, 0);

    private static Vector2[] Octagon(Vector2 centre, float radius) => RegularPolygon(centre, radius, 8, MathF.PI / 8);

    private static Vector2[] RegularPolygon(Vector2 centre, float radius, int corners, float turn)
    {
        var points = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float angle = turn + i / (float)corners * MathF.Tau;
            points[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return points;
    }

    /// <summary>A sprite whose width is the picture's world diameter.</summary>
    private static Sprite ToSprite(PixelCanvas canvas, float worldRadius)
    {
        var texture = new Texture(canvas.Width, canvas.Height);
        texture.SetPixels(canvas.Pixels);
        texture.Apply();
        return new Sprite(texture, canvas.Width / (2 * worldRadius));
    }
}
