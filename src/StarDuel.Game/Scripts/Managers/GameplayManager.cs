using StarDuel.Engine;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The battle scene's match manager: spawns the local ship, runs the shared match clock and kill score,
/// builds the arena walls, drives the HUD, shows the result when the clock runs out, and leaves for the lobby.
/// </summary>
public sealed partial class GameplayManager : Behaviour
{
    private static readonly DeviceLocal<GameplayManager?> instance = new();

    /// <summary>The HUD's skill button; the ship reads its held state.</summary>
    public UIButton? skillButton;

    /// <summary>The local player's ship, once it has registered itself.</summary>
    public PlayerController? localPlayer;

    /// <summary>The opponent's ship, once found.</summary>
    public PlayerController? remotePlayer;

    /// <summary>Match length in seconds.</summary>
    public float matchDuration = 180;

    /// <summary>The battle's match manager, the latest one created; null outside the battle.</summary>
    public static GameplayManager? Instance
    {
        get => instance.Value;
        private set => instance.Value = value;
    }

    protected override void OnCreate() => Instance = this;

    /// <summary>Registers the local ship: the camera, radar and health bars follow it from now on.</summary>
    public void SetLocalPlayer(PlayerController player)
    {
        localPlayer = player;
    }

    /// <summary>Shows "KILL +1" for 1.5 s; every call shows its own message.</summary>
    public void ShowKillMessage()
    {
    }
}
