namespace StarDuel.Game.Contract;

/// <summary>
/// The player and room property keys the two devices of a room share. Their spelling is part of the room
/// protocol, so every reader and writer takes them from here.
/// </summary>
public static class PropertyKeys
{
    /// <summary>Player: the equipped ship's index (integer), published by the lobby.</summary>
    public const string ShipType = "ShipType";

    /// <summary>Player: the installed skill's index (integer), published by the lobby.</summary>
    public const string SkillType = "SkillType";

    /// <summary>Player: the waiting room's ready flag.</summary>
    public const string IsReady = "IsReady";

    /// <summary>Player: kills scored in the current battle (integer), written by the killer's own device.</summary>
    public const string Kills = "Kills";

    /// <summary>Player: the ship's maximum hit points, written by its owner.</summary>
    public const string MaxHP = "MaxHP";

    /// <summary>Room: the map's index (integer), set when a room is created by number.</summary>
    public const string MapIndex = "MapIndex";

    /// <summary>Room: the service time the battle started at, written once by the master client.</summary>
    public const string StartTime = "StartTime";
}
