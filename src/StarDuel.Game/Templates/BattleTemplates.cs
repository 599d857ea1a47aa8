using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Art;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Templates;

/// <summary>The battle's own templates: the networked "BulletPrefab" and the local "FloatingText" damage number.</summary>
public static class BattleTemplates
{
    public const string Bullet = "BulletPrefab";
    public const string FloatingTextTemplate = "FloatingText";

    public static void Register(Device device)
    {
        device.Templates.Register(Bullet, BuildBullet);
        device.Templates.Register(FloatingTextTemplate, BuildFloatingText);
    }

    /// <summary>A bright bolt on a trigger, on a kinematic body that keeps the velocity it is given at start.</summary>
    private static void BuildBullet(SceneObject bullet)
    {
        var renderer = bullet.AddComponent<SpriteRenderer>();
        renderer.Sprite = bullet.Device.Resources.Load<Sprite>(BattleArtResources.BulletSprite);
        bullet.AddComponent<BoxCollider>().IsTrigger = true;
        bullet.AddComponent<PhysicsBody>().IsKinematic = true;
        bullet.AddComponent<NetView>();
        bullet.AddComponent<BulletController>();
    }

    /// <summary>A world-space number in warm white with a dark outline, drawn above ships.</summary>
    private static void BuildFloatingText(SceneObject text)
    {
        var label = text.AddComponent<TextLabel>();
        label.Size = 0.6f;
        label.Color = new Color(1f, 0.95f, 0.6f, 1);
        label.SortingOrder = 10;
        text.AddComponent<FloatingText>();
    }
}
