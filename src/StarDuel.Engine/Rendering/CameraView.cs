using System.Numerics;

namespace StarDuel.Engine.Rendering;

/// <summary>
/// An orthographic view: the world point <see cref="Centre"/> sits at the middle of a screen of
/// <see cref="ScreenSize"/> pixels, and <see cref="PixelsPerUnit"/> = screen height / (2 × size), so the visible
/// height is always 2 × size world units and the width follows the screen's aspect. World y points up, screen y down.
/// </summary>
public readonly record struct CameraView(Vector2 Centre, float PixelsPerUnit, Vector2 ScreenSize)
{
    public static CameraView Of(Vector2 centre, float orthographicSize, Vector2 screenSize) =>
        new(centre, screenSize.Y / (2 * Math.Max(orthographicSize, 1e-4f)), screenSize);

    public Vector2 WorldToScreen(Vector2 world) =>
        new(ScreenSize.X / 2 + (world.X - Centre.X) * PixelsPerUnit, ScreenSize.Y / 2 - (world.Y - Centre.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new(Centre.X + (screen.X - ScreenSize.X / 2) / PixelsPerUnit, Centre.Y - (screen.Y - ScreenSize.Y / 2) / PixelsPerUnit);

    /// <summary>Whether a circle around a screen point touches the screen (cheap culling).</summary>
    public bool MayShow(Vector2 screen, float radius) =>
        screen.X + radius >= 0 && screen.Y + radius >= 0 && screen.X - radius <= ScreenSize.X && screen.Y - radius <= ScreenSize.Y;
}
