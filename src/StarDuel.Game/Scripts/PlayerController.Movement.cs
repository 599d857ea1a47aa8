/*
 * Moves the ship by ownership, and a dead ship skips both steps. On the owner's copy, OnUpdate has
 * HandleMovement smooth the stick into movementInput; OnFixedUpdate then moves the rigidbody by
 * it, while a ship without one is moved directly in HandleMovement. Other copies ignore input and
 * let FollowStream close the gap to networkPosition and networkRotation.
 */
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

// Per-frame and fixed steps: the owner steers, drains and counts its cooldown; the other copy eases toward the stream.
public sealed partial class PlayerController
{
    private const float DeadZone = 0.1f;

    protected override void OnUpdate()
    {
        if (isDead)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (isShielded && shieldVisual.IsAlive())
        {
            shieldVisual.Transform.Rotate(360 * dt);
        }
        if (IsOwner)
        {
            if (isEnergyOverloaded && !isShielded)
            {
                // The drain never kills: the ship waits at 0 for damage that gets through.
                currentHp -= 5 * dt;
                if (currentHp <= 0)
                {
                    currentHp = 0;
                }
            }
            // Counted before the stun check, so the cooldown keeps running while stunned; the last
            // step may leave it slightly below 0.
            if (currentCooldown > 0)
            {
                currentCooldown -= dt;
            }
            if (!isStunned)
            {
                HandleMovement();
                HandleShooting();
                HandleSkill();
            }
        }
        else
        {
            FollowStream(dt);
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!IsOwner || isStunned || playerRigidbody is null || isDead)
        {
            return;
        }
        var next = ClampToArena(playerRigidbody.Position + movementInput * speed * Time.DeltaTime);
        playerRigidbody.MovePosition(next);
    }

    private void HandleMovement()
    {
        if (isStunned || !joystick.IsAlive())
        {
            return;
        }
        var stick = new Vector2(joystick.GetHorizontal(), joystick.GetVertical());
        float dt = Time.DeltaTime;
        if (stick.Length() > DeadZone)
        {
            // Closes a share of the gap per frame: at acceleration 5 and dt 0.02, a tenth. The
            // clamp stops a long frame from overshooting the stick.
            movementInput += (stick - movementInput) * Math.Clamp(dt * acceleration, 0, 1);
            if (playerRigidbody is null)
            {
                var position = ClampToArena(Position2D + movementInput * speed * dt);
                Transform.Position = new Vector3(position, 0);
            }
            // The ship's up axis points along the raw stick.
            float targetAngle = GameMath.Atan2Degrees(stick.Y, stick.X) - 90;
            Transform.Rotation = GameMath.Nlerp(Transform.Rotation, GameMath.ZRotation(targetAngle), dt * rotationSpeed);
            SetThrusterRate(40);
        }
        else
        {
            // Coasts to rest at half the steering rate; shrinking by a share never quite reaches
            // zero, hence the cut-off below.
            movementInput += -movementInput * Math.Clamp(dt * acceleration * 0.5f, 0, 1);
            if (movementInput.Length() < 0.01f)
            {
                movementInput = Vector2.Zero;
            }
            SetThrusterRate(10);
        }
    }

    /// <summary>Eases the other device's copy toward the last streamed position and angle (shortest way round).</summary>
    private void FollowStream(float dt)
    {
        // Reaches 1 at a frame of 0.1 s, where the copy lands exactly on the streamed state.
        float t = Math.Clamp(10 * dt, 0, 1);
        var position = Position2D;
        Transform.Position = new Vector3(position + (networkPosition - position) * t, 0);
        float angle = Transform.EulerZ;
        // From 10 to 350 degrees this gives 340, which becomes -20 below, so the ship turns back
        // through 0.
        float difference = GameMath.Repeat360(networkRotation - angle);
        if (difference > 180)
        {
            difference -= 360;
        }
        Transform.Rotation = GameMath.ZRotation(angle + difference * t);
    }

    /// <summary>
    /// Limits each axis separately, so a ship pushing diagonally into a wall still slides along it.
    /// </summary>
    private Vector2 ClampToArena(Vector2 position) => new(
        position.X < arenaMin.X ? arenaMin.X : position.X > arenaMax.X ? arenaMax.X : position.X,
        position.Y < arenaMin.Y ? arenaMin.Y : position.Y > arenaMax.Y ? arenaMax.Y : position.Y);

    private Vector2 Position2D => new(Transform.Position.X, Transform.Position.Y);
}
