using System.Numerics;
using StarDuel.Engine.Objects;
using Transform = StarDuel.Engine.Objects.Transform;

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
// GAP: removed once the steps that use every field are in.
#pragma warning disable CS0169, CS0414
public sealed partial class PlayerController : Behaviour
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

    // GAP: playerRigidbody, thrusterEffect and spriteRenderer are declared once the physics and
    // sprite components land; the base becomes the network callback component with the room client.
}
