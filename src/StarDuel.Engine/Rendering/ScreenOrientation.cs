/*
 * Values for Screen.Orientation, which starts at LandscapeLeft although the enum's zero value is
 * Portrait.
 */
namespace StarDuel.Engine.Rendering;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}
