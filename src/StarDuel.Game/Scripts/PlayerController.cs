using System.Collections;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

/// <summary>
/// One player's networked ship. The owner's copy (its network view belongs to the local player) is the
/// authority: it applies stats, input, movement, the skill cooldown, damage, death and respawn, and streams
/// position, angle and hit points; the other copy follows that stream and the remote calls.
/// </summary>
/// <remarks>
/// Split by concern: this file holds the data model and setup; movement and the stream, weapons and status
/// effects, and damage and respawn live in their own files.
/// </remarks>
public sealed partial class PlayerController : NetBehaviour, IStateStreamed
{
    // Ship Stats
    public float maxHp = 100;
    public float currentHp = 100;
    public float speed = 5;
    public float attack = 10;
    public string skillName = "NONE";
    private float baseSpeed;
    private float acceleration = 18;
    private float rotationSpeed = 10;
    private bool isSpawnProtected;

    // Network Sync
    private Vector2 networkPosition;
    private float networkRotation;
    private Vector2 movementInput;
    private PhysicsBody? playerRigidbody;

    // UI Controls
    private UIJoystick? joystick;

    // Shooting
    public Transform? firePoint;
    public float fireCooldown = 0.5f;
    private float baseFireCooldown;
    private float nextFireTime;

    // Arena Bounds
    public Vector2 arenaMin = new(-25, -25);
    public Vector2 arenaMax = new(25, 25);

    // Skill Mechanics
    public int skillType;
    public float maxCooldown = 10;
    public float currentCooldown;
    private bool isStunned;
    private bool isShielded;
    public bool isEnergyOverloaded;
    public bool isDead;
    public SceneObject? shieldVisual;

    // Visual Effects
    public ParticleEmitter? thrusterEffect;
    private SpriteRenderer? spriteRenderer;

    /// <summary>Ship setup, on every copy before its first frame.</summary>
    protected override void OnStart()
    {
        arenaMin = new Vector2(-25, -25);
        arenaMax = new Vector2(25, 25);
        playerRigidbody = GetComponent<PhysicsBody>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (!IsOwner)
        {
            // Physics must never move a copy that the stream drives.
            if (playerRigidbody is not null)
            {
                playerRigidbody.IsKinematic = true;
            }
            return;
        }
        joystick = Device.Scenes.FindFirst<UIJoystick>();
        InitializeStats();
        // Registered only after the skill is set, so the HUD shows the right icon from the first frame.
        GameplayManager.Instance?.SetLocalPlayer(this);
        StartRoutine(SpawnProtectionRoutine());
    }

    private void InitializeStats()
    {
        var properties = OwnerProperties;
        if (!properties.TryGetValue(PropertyKeys.ShipType, out var shipType))
        {
            ApplyStats(ShipStatTable.WithoutShipType);
        }
        else if (shipType is int shipIndex && ShipStatTable.TryGet(shipIndex, out var stats))
        {
            ApplyStats(stats);
        }
        if (properties.TryGetValue(PropertyKeys.SkillType, out var skill) && skill is int skillIndex)
        {
            skillType = skillIndex;
            if (SkillTable.TryGet(skillIndex, out string name, out float cooldown))
            {
                skillName = name;
                maxCooldown = cooldown;
            }
        }
        baseSpeed = speed;
        baseFireCooldown = fireCooldown;
        currentHp = maxHp;
        SetOwnerProperty(PropertyKeys.MaxHP, maxHp);
    }

    private void ApplyStats(ShipStats stats)
    {
        maxHp = stats.MaxHp;
        attack = stats.Attack;
        speed = stats.Speed;
        fireCooldown = stats.FireCooldown;
        acceleration = stats.Acceleration;
        rotationSpeed = stats.RotationSpeed;
    }

    /// <summary>Two seconds in which damage is ignored, the sprite blinking (alpha 0.5 → 1 → 0.5 every 0.4 s).</summary>
    private IEnumerator SpawnProtectionRoutine()
    {
        const float duration = 2f;
        isSpawnProtected = true;
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            if (spriteRenderer is not null)
            {
                spriteRenderer.Color = new Color(1, 1, 1, 0.5f + 0.5f * GameMath.PingPong(elapsed * 5, 1));
            }
            yield return null;
        }
        isSpawnProtected = false;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Color = Color.White;
        }
    }
}
