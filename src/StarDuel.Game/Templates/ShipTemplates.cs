using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Art;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Templates;

/// <summary>
/// The networked ship templates "ShipPrefabs/Ship1" to "ShipPrefabs/Ship3" (ship index plus one): a network
/// view streaming the <see cref="PlayerController"/> (at the session's rate, 20 records a second), a dynamic body without gravity, a
/// circle collider, the ship's own picture, a fire point ahead of the hull and outside the collider, a hidden
/// shield visual, and a thruster emitter behind the hull.
/// </summary>
public static class ShipTemplates
{
    public const int ShipCount = 3;

    /// <summary>Collider radius in world units; the pictures are 1.6 units square.</summary>
    private const float HullRadius = 0.65f;

    public static string TemplateName(int shipIndex) => "ShipPrefabs/Ship" + (shipIndex + 1);

    public static void Register(Device device)
    {
        for (int i = 0; i < ShipCount; i++)
        {
            int shipIndex = i;
            device.Templates.Register(TemplateName(shipIndex), o => Build(o, shipIndex));
        }
    }

    private static void Build(SceneObject ship, int shipIndex)
    {
        var resources = ship.Device.Resources;
        // The view comes first, so it knows its identity before the other components' "when created" steps.
        var view = ship.AddComponent<NetView>();

        var body = ship.AddComponent<PhysicsBody>();
        body.LinearDrag = 4;
        ship.AddComponent<CircleCollider>().Radius = HullRadius;
        var sprite = ship.AddComponent<SpriteRenderer>();
        sprite.Sprite = resources.Load<Sprite>(ShipArtResources.ShipSprite(shipIndex));
        sprite.SortingOrder = 1;

        var firePoint = ship.AddChild("FirePoint", new Vector3(0, HullRadius + 0.3f, 0));

        var shield = ship.AddChild("ShieldVisual");
        var shieldSprite = shield.AddComponent<SpriteRenderer>();
        shieldSprite.Sprite = resources.Load<Sprite>(ShipArtResources.ShieldSprite);
        shieldSprite.SortingOrder = 2;
        shield.SetActive(false);

        var thruster = ship.AddChild("Thruster", new Vector3(0, -HullRadius - 0.05f, 0)).AddComponent<ParticleEmitter>();
        thruster.Texture = resources.Load<Texture>(EffectArt.ThrusterPuff);
        thruster.Direction = -Vector2.UnitY;
        thruster.SpreadDegrees = 25;
        thruster.Speed = 2.5f;
        thruster.Lifetime = 0.35f;
        thruster.StartSize = 0.3f;
        thruster.EndSize = 0.05f;
        thruster.StartColor = new Color(0.7f, 0.9f, 1f);
        thruster.EndColor = new Color(0.3f, 0.5f, 1f, 0);
        thruster.EmissionRate = 10;
        thruster.SortingOrder = 0;

        var controller = ship.AddComponent<PlayerController>();
        controller.firePoint = firePoint.Transform;
        controller.shieldVisual = shield;
        controller.thrusterEffect = thruster;
        view.Observe(controller);
    }
}
