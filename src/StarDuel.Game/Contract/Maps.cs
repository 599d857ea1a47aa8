namespace StarDuel.Game.Contract;

/// <summary>One battle map: the name the lobby shows and its background sprite's resource path.</summary>
public sealed record MapInfo(string Name, string Background);

/// <summary>
/// The battle maps by map index (<see cref="PropertyKeys.MapIndex"/>). A room without a map is fought on the
/// first. Each map's hazards are placed by the hazard spawner.
/// </summary>
public static class Maps
{
    public static readonly IReadOnlyList<MapInfo> All =
    [
        new("Electric Jellyfish Core", "Images/Map_ThunderJellyfish"),
        new("Obelisk Plains of Prism", "Images/Map_ObeliskPlains"),
        new("Abandoned Mech Warzone", "Images/Map_AncientMech"),
    ];

    /// <summary>The map of a room without one.</summary>
    public static MapInfo Default => All[0];

    public static bool IsMap(int index) => index >= 0 && index < All.Count;
}
