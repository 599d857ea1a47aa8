using StarDuel.Cloud.Database;
using StarDuel.Game.Data;

namespace StarDuel.Game.Scripts.Managers;

// Reads and writes of the signed-in player's profile at "users" / user id. Signed out, each operation answers
// at once, inside the call, with its signed-out result and makes no request. Signed in, it answers when its
// request ends: a read that fails, or finds a value that is not a 32-bit integer, answers nothing; a write
// answers whether it was stored. The updates that read a field and write it back run as one transaction each,
// so two updates of one field (two devices on one account, or two calls at once) never lose either.
public sealed partial class ProfileManager
{
    public void GetCoinBalance(Action<int>? onResult) => ReadInteger(UserData.CoinBalanceKey, onResult);

    public void GetSelectedShip(Action<int>? onResult) => ReadInteger(UserData.SelectedShipKey, onResult);

    public void GetSelectedSkill(Action<int>? onResult) => ReadInteger(UserData.SelectedSkillKey, onResult);

    /// <summary>The owned ship indices as a new list; [0] signed out or when the field is missing, even empty when stored so.</summary>
    public void GetUnlockedShips(Action<List<int>>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, [0]);
            return;
        }
        _ = ReadUnlockedShips(profile.ChildAt(UserData.UnlockedShipsKey), onResult);
    }

    public void UpdateCoinBalance(int newBalance, Action<bool>? onResult) =>
        WriteField(UserData.CoinBalanceKey, newBalance, onResult);

    /// <summary>Adds <paramref name="amount"/> to the balance (a missing balance counts as 0); a sum out of the 32-bit range is refused.</summary>
    public void AddCoins(int amount, Action<bool>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, false);
            return;
        }
        _ = AddToInteger(profile.ChildAt(UserData.CoinBalanceKey), amount, missingOrUnreadableIsZero: false, onResult);
    }

    /// <summary>Adds the ship to the owned list unless it is there, and writes the list back.</summary>
    public void UnlockShip(int shipIndex, Action<bool>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, false);
            return;
        }
        _ = AddShip(profile.ChildAt(UserData.UnlockedShipsKey), shipIndex, onResult);
    }

    /// <summary>Stores the equipped ship; not waited for.</summary>
    public void SaveSelectedShip(int shipIndex) => SaveField(UserData.SelectedShipKey, shipIndex);

    /// <summary>Stores the installed skill; not waited for.</summary>
    public void SaveSelectedSkill(int skillIndex) => SaveField(UserData.SelectedSkillKey, skillIndex);

    /// <summary>Renames the player at once and stores the name in "username"; the name stays changed when the write fails.</summary>
    public void UpdateUsername(string newName, Action<bool>? onResult)
    {
        // A missing name would delete "username", and the next sign-in would then reset the whole profile.
        if (UserNode is not { } profile || newName is null)
        {
            Report(onResult, false);
            return;
        }
        currentUsername = newName;
        _ = WriteAndReport(profile.ChildAt(UserData.UsernameKey), newName, onResult);
    }

    /// <summary>Adds one to "wins"; a missing or unreadable count counts as 0.</summary>
    public void AddWin(Action<bool>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, false);
            return;
        }
        _ = AddToInteger(profile.ChildAt(UserData.WinsKey), 1, missingOrUnreadableIsZero: true, onResult);
    }

    /// <summary>
    /// Writes the initial profile's fields that <paramref name="stored"/> lacks, all in one write that lands
    /// whole or not at all; fields that exist, and the node's other children, keep their values. Nothing is
    /// sent when no field is missing.
    /// </summary>
    private Task SaveInitialUserData(string uid, string username, DbSnapshot stored)
    {
        if (ProfileOf(uid) is not { } profile)
        {
            return Task.CompletedTask;
        }
        var missing = UserData.Initial(username, DateTime.UtcNow).Fields()
            .Where(field => !stored.ContainsChild(field.Key))
            .ToDictionary(field => field.Key, field => (object?)field.Value);
        return missing.Count == 0 ? Task.CompletedTask : profile.UpdateAsync(missing);
    }

    private void ReadInteger(string key, Action<int>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, 0);
            return;
        }
        _ = ReadIntegerField(profile.ChildAt(key), onResult);
    }

    private async Task ReadIntegerField(DbRef field, Action<int>? onResult)
    {
        if (await ReadOnce(field) is not { } stored)
        {
            return;
        }
        if (!stored.Exists)
        {
            Report(onResult, 0);
        }
        else if (ProfileFormats.TryReadInteger(stored.Value, out int value))
        {
            Report(onResult, value);
        }
    }

    private async Task ReadUnlockedShips(DbRef field, Action<List<int>>? onResult)
    {
        if (await ReadOnce(field) is { } stored)
        {
            Report(onResult, stored.Exists ? ProfileFormats.ReadShipList(stored.Value) : [0]);
        }
    }

    private void WriteField(string key, int value, Action<bool>? onResult)
    {
        if (UserNode is not { } profile)
        {
            Report(onResult, false);
            return;
        }
        _ = WriteAndReport(profile.ChildAt(key), value, onResult);
    }

    private void SaveField(string key, int value)
    {
        if (UserNode is { } profile)
        {
            _ = WriteOnce(profile.ChildAt(key), value);
        }
    }

    private async Task WriteAndReport(DbRef field, object value, Action<bool>? onResult) =>
        Report(onResult, await WriteOnce(field, value));

    /// <summary>
    /// Adds to an integer field. A missing field counts as 0; an unreadable one counts as 0 only when
    /// <paramref name="missingOrUnreadableIsZero"/>, else nothing is written and nobody is answered.
    /// </summary>
    private async Task AddToInteger(DbRef field, int amount, bool missingOrUnreadableIsZero, Action<bool>? onResult)
    {
        var end = await Update(field, stored => Sum(stored, amount, missingOrUnreadableIsZero));
        ReportUpdate(end, onResult);
    }

    private async Task AddShip(DbRef field, int shipIndex, Action<bool>? onResult)
    {
        var end = await Update(field, stored =>
        {
            var ships = stored.Exists ? ProfileFormats.ReadShipList(stored.Value) : [0];
            if (!ships.Contains(shipIndex))
            {
                ships.Add(shipIndex);
            }
            return ProfileFormats.WriteShipList(ships);
        });
        ReportUpdate(end, onResult);
    }

    /// <summary>The stored integer plus <paramref name="amount"/>, or null to write nothing; a sum beyond 32 bits throws, which refuses the write.</summary>
    private static object? Sum(DbSnapshot stored, int amount, bool unreadableIsZero)
    {
        int current = 0;
        if (stored.Exists && !ProfileFormats.TryReadInteger(stored.Value, out current) && !unreadableIsZero)
        {
            return null;
        }
        return checked(current + amount);
    }

    private void ReportUpdate(UpdateEnd end, Action<bool>? onResult)
    {
        if (end is UpdateEnd.Written or UpdateEnd.Failed)
        {
            Report(onResult, end == UpdateEnd.Written);
        }
    }
}
