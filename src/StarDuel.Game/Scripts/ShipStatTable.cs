namespace StarDuel.Game.Scripts;

/// <summary>One row of the battle's per-ship statistics.</summary>
public readonly record struct ShipStats(float MaxHp, float Attack, float Speed, float FireCooldown, float Acceleration, float RotationSpeed);

/// <summary>The battle's statistics by ship index ("ShipType"). The lobby's catalog shows other numbers.</summary>
public static class ShipStatTable
{
    private static readonly ShipStats[] rows =
    [
        new(80, 1.0f, 6.5f, 0.12f, 25, 14),
        new(180, 2.5f, 3.5f, 0.45f, 12, 6),
        new(120, 1.5f, 5.0f, 0.20f, 18, 10),
    ];

    /// <summary>The row used when the player has no "ShipType": row 2 with a lower speed.</summary>
    public static readonly ShipStats WithoutShipType = new(120, 1.5f, 4.5f, 0.20f, 18, 10);

    /// <summary>The row for a ship index; false for an index outside 0 to 2.</summary>
    public static bool TryGet(int shipIndex, out ShipStats stats)
    {
        bool known = shipIndex >= 0 && shipIndex < rows.Length;
        stats = known ? rows[shipIndex] : default;
        return known;
    }
}
