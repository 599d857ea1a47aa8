using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Art;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Templates;

/// <summary>
/// The networked hazard templates the spawner creates as room objects. Each hazard carries a network view, a
/// <see cref="HazardController"/> of its kind with a round trigger on its own object as the contact area, its
/// active visual and, where it warns first, a warning area, both on children. "Hazard_BlackPillar" is a plain
/// solid obstacle with no hazard behaviour. The molten asteroid streams the owner's position (not its
/// rotation: every copy spins by itself).
/// </summary>
public static class HazardTemplates
{
    public const string EnergyCore = "Hazard_EnergyCore";
    public const string BlackPillar = "Hazard_BlackPillar";
    public const string Lightning = "Hazard_Lightning";
    public const string SlowZone = "Hazard_SlowZone";
    public const string MoltenAsteroid = "Hazard_MoltenAsteroid";

    // Ground hazards lie above the walls (−2) and below the ships (1); strikes and falling rocks draw over the ships.
    private const int GroundSortingOrder = -1;
    private const int AboveShipsSortingOrder = 3;

    public static void Register(Device device)
    {
        var templates = device.Templates;
        templates.Register(EnergyCore, o => Hazard(o, HazardController.HazardType.EnergyCore, HazardArt.EnergyCoreRadius,
            visual: (HazardArt.EnergyCoreSprite, GroundSortingOrder), warning: null));
        templates.Register(BlackPillar, BuildBlackPillar);
        templates.Register(Lightning, o => Hazard(o, HazardController.HazardType.Lightning, HazardArt.LightningRadius,
            visual: (HazardArt.LightningStrikeSprite, AboveShipsSortingOrder), warning: HazardArt.LightningWarningSprite));
        templates.Register(SlowZone, o => Hazard(o, HazardController.HazardType.SlowZone, HazardArt.SlowZoneRadius,
            visual: (HazardArt.SlowZoneSprite, GroundSortingOrder), warning: HazardArt.SlowZoneWarningSprite));
        templates.Register(MoltenAsteroid, BuildMoltenAsteroid);
    }

    private static void BuildBlackPillar(SceneObject pillar)
    {
        pillar.AddComponent<NetView>();
        var renderer = pillar.AddComponent<SpriteRenderer>();
        renderer.Sprite = pillar.Device.Resources.Load<Sprite>(HazardArt.BlackPillarSprite);
        renderer.SortingOrder = GroundSortingOrder;
        pillar.AddComponent<CircleCollider>().Radius = HazardArt.BlackPillarRadius;
    }

    private static void BuildMoltenAsteroid(SceneObject asteroid)
    {
        var view = Hazard(asteroid, HazardController.HazardType.MoltenAsteroid, HazardArt.MoltenAsteroidRadius,
            visual: (HazardArt.MoltenAsteroidSprite, AboveShipsSortingOrder), warning: null);
        var stream = asteroid.AddComponent<NetTransformStream>();
        stream.streamRotation = false;
        view.Observe(stream);
    }

    /// <summary>The view comes first, so it knows its identity before the other components' creation steps.</summary>
    private static NetView Hazard(SceneObject hazard, HazardController.HazardType type, float radius, (string Sprite, int SortingOrder) visual, string? warning)
    {
        var view = hazard.AddComponent<NetView>();
        var collider = hazard.AddComponent<CircleCollider>();
        collider.Radius = radius;
        collider.IsTrigger = true;
        var controller = hazard.AddComponent<HazardController>();
        controller.type = type;
        controller.hitCollider = collider;
        controller.effectVisual = Picture(hazard, "EffectVisual", visual.Sprite, visual.SortingOrder);
        if (warning is not null)
        {
            controller.warningArea = Picture(hazard, "WarningArea", warning, GroundSortingOrder);
        }
        return view;
    }

    private static SpriteRenderer Picture(SceneObject hazard, string name, string sprite, int sortingOrder)
    {
        var renderer = hazard.AddChild(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = hazard.Device.Resources.Load<Sprite>(sprite);
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }
}
