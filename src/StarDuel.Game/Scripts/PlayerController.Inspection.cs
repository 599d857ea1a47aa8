/*
 * Exposes the ship's private status flags, tuning values and smoothed input through getters that
 * return the current field on each read and cannot change it.
 */
namespace StarDuel.Game.Scripts;

// Read-only views of private state, for tests and tools.
public sealed partial class PlayerController
{
    internal bool IsSpawnProtected => isSpawnProtected;

    internal bool IsStunned => isStunned;

    internal bool IsShielded => isShielded;

    internal float BaseSpeed => baseSpeed;

    internal float Acceleration => acceleration;

    internal float RotationSpeed => rotationSpeed;

    internal System.Numerics.Vector2 MovementInput => movementInput;
}
