using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Art;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Templates;

/// <summary>
/// The networked skill objects "Skill_StunWave", "Skill_NovaBlast" and "Skill_SeekerMissile": a network view,
/// a <see cref="SkillController"/> of the template's kind, a trigger collider and the kind's picture. The stun
/// wave and the seeker fly on a kinematic body (so their contacts with walls and pillars are reported) and
/// stream the owner's position and rotation to the other copies; the nova never moves.
/// </summary>
/// <remarks>
/// The flying kinds start at the ship's fire point, 0.85 units ahead of its centre and 0.3 outside its hull;
/// their contact areas reach no further back than 0.75 units ahead, so a solid ship never touches its own
/// shot as it leaves.
/// </remarks>
public static class SkillTemplates
{
    public const string StunWave = "Skill_StunWave";
    public const string NovaBlast = "Skill_NovaBlast";
    public const string SeekerMissile = "Skill_SeekerMissile";

    /// <summary>Above ships (1) and their shields (2), below the effects (5).</summary>
    private const int FlyingSortingOrder = 3;

    /// <summary>Below the ships, so a ship inside the blast stays visible.</summary>
    private const int NovaSortingOrder = 0;

    public static void Register(Device device)
    {
        device.Templates.Register(StunWave, BuildStunWave);
        device.Templates.Register(NovaBlast, BuildNovaBlast);
        device.Templates.Register(SeekerMissile, BuildSeekerMissile);
    }

    private static void BuildStunWave(SceneObject wave)
    {
        var view = Flying(wave, SkillArt.StunWaveSprite);
        var collider = wave.AddComponent<CircleCollider>();
        collider.Radius = 0.4f;
        collider.Offset = new Vector2(0, SkillArt.StunRingAhead);
        collider.IsTrigger = true;
        var skill = wave.AddComponent<SkillController>();
        skill.behavior = SkillController.SkillBehavior.StunWave;
        Observe(wave, view);
    }

    private static void BuildSeekerMissile(SceneObject missile)
    {
        var view = Flying(missile, SkillArt.SeekerSprite);
        var collider = missile.AddComponent<BoxCollider>();
        collider.Size = new Vector2(0.2f, 0.3f);
        collider.Offset = new Vector2(0, 0.1f);
        collider.IsTrigger = true;
        var skill = missile.AddComponent<SkillController>();
        skill.behavior = SkillController.SkillBehavior.SeekerMissile;
        Observe(missile, view);
    }

    /// <summary>The blast's contact area is its radius of 3, the size of its warning marker.</summary>
    private static void BuildNovaBlast(SceneObject nova)
    {
        nova.AddComponent<NetView>();
        var renderer = nova.AddComponent<SpriteRenderer>();
        renderer.Sprite = nova.Device.Resources.Load<Sprite>(SkillArt.NovaSprite);
        renderer.SortingOrder = NovaSortingOrder;
        var collider = nova.AddComponent<CircleCollider>();
        collider.Radius = 3;
        collider.IsTrigger = true;
        nova.AddComponent<SkillController>().behavior = SkillController.SkillBehavior.NovaBlast;
    }

    /// <summary>The view first, so it knows its identity before the other components' creation steps.</summary>
    private static NetView Flying(SceneObject shot, string sprite)
    {
        var view = shot.AddComponent<NetView>();
        var renderer = shot.AddComponent<SpriteRenderer>();
        renderer.Sprite = shot.Device.Resources.Load<Sprite>(sprite);
        renderer.SortingOrder = FlyingSortingOrder;
        shot.AddComponent<PhysicsBody>().IsKinematic = true;
        return view;
    }

    private static void Observe(SceneObject shot, NetView view) => view.Observe(shot.AddComponent<NetTransformStream>());
}
