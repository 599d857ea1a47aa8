using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Art;

/// <summary>
/// The skill objects' pictures, registered as sprite resources: the stun wave's crackling yellow ring, the
/// nova's charge (a glowing disc with a bright rim that, drawn six times larger in red, is its own warning
/// marker of the blast radius 3) and the seeker missile, nose up. Painted once per process; each device makes
/// its own textures from the same pixels.
/// </summary>
public static class SkillArt
{
    public const string StunWaveSprite = "Images/skill_stun_wave";
    public const string NovaSprite = "Images/skill_nova";
    public const string SeekerSprite = "Images/skill_seeker";

    /// <summary>The stun ring's diameter in world units.</summary>
    public const float StunRingDiameter = 0.9f;

    /// <summary>How far ahead of the object's origin the stun ring's centre sits, so it leaves its own ship's hull.</summary>
    public const float StunRingAhead = 0.3f;

    /// <summary>The nova charge is one world unit across, so its six-fold marker is the blast's 3-unit radius.</summary>
    public const float NovaDiameter = 1f;

    private const int StunSize = 64;
    private const int NovaSize = 64;
    private const int SeekerWidth = 16;
    private const int SeekerHeight = 40;
    private const float SeekerPixelsPerUnit = 64;

    private static readonly Lazy<PixelCanvas> stun = new(StunRing);
    private static readonly Lazy<PixelCanvas> nova = new(NovaCharge);
    private static readonly Lazy<PixelCanvas> seeker = new(Missile);

    public static void Register(Device device)
    {
        var resources = device.Resources;
        // The pivot sits below the ring's centre, which is drawn StunRingAhead in front of the origin.
        var stunPivot = new Vector2(0.5f, 0.5f - StunRingAhead / StunRingDiameter);
        resources.Register(StunWaveSprite, () => ToSprite(stun.Value, StunSize / StunRingDiameter, stunPivot));
        resources.Register(NovaSprite, () => ToSprite(nova.Value, NovaSize / NovaDiameter, new Vector2(0.5f)));
        resources.Register(SeekerSprite, () => ToSprite(seeker.Value, SeekerPixelsPerUnit, new Vector2(0.5f)));
    }

    /// <summary>An electric ring: a soft yellow halo, a bright rim and short sparks jutting out of it.</summary>
    internal static PixelCanvas StunRing()
    {
        var canvas = new PixelCanvas(StunSize, StunSize);
        var centre = new Vector2(StunSize / 2f);
        canvas.Ring(centre, 24, 12, new Color(1f, 0.85f, 0.2f, 0.25f));
        canvas.Ring(centre, 24, 4, new Color(1f, 0.95f, 0.45f, 1f));
        canvas.Ring(centre, 24, 1.5f, Color.White);
        const int sparks = 10;
        for (int i = 0; i < sparks; i++)
        {
            float angle = i / (float)sparks * MathF.Tau;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            canvas.Bolt(centre + direction * 18, centre + direction * 30, steps: 3, jitter: 2.5f, thickness: 1.5f,
                new Color(1f, 1f, 0.6f, 0.9f), seed: 17 + i);
        }
        return canvas;
    }

    /// <summary>A translucent warm disc with a bright rim, an inner ring and a white-hot core.</summary>
    internal static PixelCanvas NovaCharge()
    {
        var canvas = new PixelCanvas(NovaSize, NovaSize);
        var centre = new Vector2(NovaSize / 2f);
        canvas.Disc(centre, 30, new Color(1f, 0.55f, 0.2f, 0.35f));
        canvas.Ring(centre, 29, 3, new Color(1f, 0.85f, 0.6f, 1f));
        canvas.Ring(centre, 18, 2, new Color(1f, 0.7f, 0.4f, 0.8f));
        canvas.Glow(centre, 16, new Color(1f, 0.9f, 0.5f, 1f));
        canvas.Disc(centre, 5, new Color(1f, 1f, 0.92f));
        return canvas;
    }

    /// <summary>A white missile body with a red nose and fins, its exhaust flame below.</summary>
    internal static PixelCanvas Missile()
    {
        var canvas = new PixelCanvas(SeekerWidth, SeekerHeight);
        float middle = SeekerWidth / 2f;
        canvas.Stroke(new Vector2(middle, 2), new Vector2(middle, 10), 6, new Color(1f, 0.55f, 0.1f, 0.8f), additive: true);
        canvas.Stroke(new Vector2(middle, 3), new Vector2(middle, 8), 3, new Color(1f, 0.95f, 0.6f, 1f), additive: true);
        canvas.Polygon(new Color(0.92f, 0.92f, 0.96f), [new(middle - 3, 9), new(middle + 3, 9), new(middle + 3, 30), new(middle - 3, 30)]);
        canvas.Polygon(new Color(0.95f, 0.2f, 0.2f), [new(middle - 3, 30), new(middle + 3, 30), new(middle, 39)]);
        canvas.Polygon(new Color(0.95f, 0.2f, 0.2f), [new(middle - 3, 9), new(middle - 7, 7), new(middle - 3, 16)]);
        canvas.Polygon(new Color(0.95f, 0.2f, 0.2f), [new(middle + 3, 9), new(middle + 7, 7), new(middle + 3, 16)]);
        return canvas;
    }

    private static Sprite ToSprite(PixelCanvas canvas, float pixelsPerUnit, Vector2 pivot)
    {
        var texture = new Texture(canvas.Width, canvas.Height);
        texture.SetPixels(canvas.Pixels);
        texture.Apply();
        return new Sprite(texture, new PixelRect(0, 0, canvas.Width, canvas.Height), pivot, pixelsPerUnit);
    }
}
