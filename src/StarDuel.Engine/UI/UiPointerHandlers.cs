using System.Numerics;

namespace StarDuel.Engine.UI;

/// <summary>
/// What a behaviour is told about a pointer: its id, where it is now and where it went down (screen pixels,
/// origin top-left), and how far it moved since the last event.
/// </summary>
public readonly record struct UiPointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>A behaviour that takes pointer presses on its object (or on graphics below it that pass them up).</summary>
public interface IUiPointerDown
{
    void PointerDown(UiPointerEvent e);
}

/// <summary>Told each move of a pointer pressed on it, wherever the pointer goes, until it is released.</summary>
public interface IUiPointerDrag
{
    void PointerDrag(UiPointerEvent e);
}

/// <summary>Told when a pointer pressed on it is released, wherever that happens.</summary>
public interface IUiPointerUp
{
    void PointerUp(UiPointerEvent e);
}

/// <summary>Told when a pointer pressed on it is released over it again without having scrolled a list meanwhile.</summary>
public interface IUiClick
{
    void Click(UiPointerEvent e);
}

/// <summary>Told of the mouse wheel over it.</summary>
public interface IUiScroll
{
    /// <param name="position">The screen point under the pointer.</param>
    /// <param name="amount">Wheel notches, positive away from the user.</param>
    void Scroll(Vector2 position, float amount);
}
