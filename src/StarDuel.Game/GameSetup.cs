using StarDuel.Engine;

namespace StarDuel.Game;

/// <summary>Registers the game's scenes, object templates and resources on a device.</summary>
public static class GameSetup
{
    public static void Install(Device device)
    {
    }
}
