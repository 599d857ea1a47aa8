namespace StarDuel.Game.Data;

/// <summary>How a purchase of a ship ended.</summary>
public enum PurchaseEnd
{
    /// <summary>The ship is owned and paid for once: by this purchase, or by an earlier one whose answer was lost.</summary>
    Owned,

    /// <summary>The balance is below the price: nothing was changed.</summary>
    NotEnoughCoins,

    /// <summary>The profile could not be read or written, or holds a balance that is not an integer: nothing is known to have changed.</summary>
    Failed,
}

/// <summary>A purchase's end, with the balance as stored after it (0 when it failed).</summary>
public readonly record struct PurchaseResult(PurchaseEnd End, int Balance);

/// <summary>
/// The purchase rule, applied to the profile node as stored: a ship already owned changes nothing, a balance
/// below the price changes nothing, and otherwise the balance is lowered and the ship added in one new node.
/// Because an owned ship is never charged again, applying the rule twice (a retry after a lost answer) charges once.
/// </summary>
internal static class ShipPurchase
{
    /// <summary>The end and, when the profile changes, the whole new profile node (every other field as it was).</summary>
    public static (PurchaseResult Result, Dictionary<string, object>? NewProfile) Decide(object? profile, int shipIndex, int price)
    {
        var fields = profile as IReadOnlyDictionary<string, object>;
        int balance = 0;
        if (fields?.GetValueOrDefault(UserData.CoinBalanceKey) is { } stored && !ProfileFormats.TryReadInteger(stored, out balance))
        {
            return (new PurchaseResult(PurchaseEnd.Failed, 0), null);
        }
        var ships = fields?.GetValueOrDefault(UserData.UnlockedShipsKey) is { } list ? ProfileFormats.ReadShipList(list) : [0];
        if (ships.Contains(shipIndex))
        {
            return (new PurchaseResult(PurchaseEnd.Owned, balance), null);
        }
        if (balance < price)
        {
            return (new PurchaseResult(PurchaseEnd.NotEnoughCoins, balance), null);
        }
        ships.Add(shipIndex);
        var changed = fields is null ? new Dictionary<string, object>(StringComparer.Ordinal) : new Dictionary<string, object>(fields, StringComparer.Ordinal);
        changed[UserData.CoinBalanceKey] = balance - price;
        changed[UserData.UnlockedShipsKey] = ProfileFormats.WriteShipList(ships);
        return (new PurchaseResult(PurchaseEnd.Owned, balance - price), changed);
    }
}
