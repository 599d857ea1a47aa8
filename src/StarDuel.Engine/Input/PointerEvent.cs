using System.Numerics;

namespace StarDuel.Engine.Input;

public enum PointerPhase
{
    /// <summary>The pointer was pressed (mouse button went down, finger touched).</summary>
    Down,

    /// <summary>A pressed pointer moved (a drag). Sent only between that pointer's Down and Up.</summary>
    Move,

    /// <summary>The pointer was released; its press is over.</summary>
    Up,
}

/// <summary>
/// One thing a pointer did during a frame. <see cref="Position"/> is in window pixels with the origin at the
/// top-left corner and y growing downward. Each pointer id goes through Down, zero or more Move, then Up;
/// ids are reused only after Up. The mouse's left button is pointer 0; touches would use further ids.
/// </summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);
