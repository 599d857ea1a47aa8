using System.Text.Json;

namespace StarDuel.Cloud.Server.Data;

internal enum WriteAccess { Allowed, CreateOnly, Denied, InvalidValue }

/// <summary>
/// Who may read and write where. "users/{uid}" and everything under it belong to the signed-in user uid alone;
/// "match_history/{key}" may be created by any signed-in user but never overwritten, deleted or read; nothing
/// else is readable or writable. Counters and the coin balance of a profile are integers of at least 0.
/// </summary>
internal static class AccessRules
{
    private static readonly HashSet<string> Counters = ["coin_balance", "total_wins", "total_losses", "wins", "high_score"];

    public static string ProfilePath(string userId) => "users/" + userId;

    public static bool CanRead(string[] path, string userId) => IsOwnProfile(path, userId);

    public static WriteAccess CanWrite(string[] path, string userId, JsonElement value)
    {
        if (IsOwnProfile(path, userId))
        {
            return IsValidProfileValue(path, value) ? WriteAccess.Allowed : WriteAccess.InvalidValue;
        }
        if (path is ["match_history", _])
        {
            return value.ValueKind == JsonValueKind.Object ? WriteAccess.CreateOnly : WriteAccess.Denied;
        }
        return WriteAccess.Denied;
    }

    private static bool IsOwnProfile(string[] path, string userId) => path.Length >= 2 && path[0] == "users" && path[1] == userId;

    private static bool IsValidProfileValue(string[] path, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        if (path.Length == 2)
        {
            return value.ValueKind == JsonValueKind.Object &&
                   value.EnumerateObject().All(field => !Counters.Contains(field.Name) || IsCount(field.Value));
        }
        // Below a counter lies nothing: a write there would turn the counter into an object.
        return !Counters.Contains(path[2]) || (path.Length == 3 && IsCount(value));
    }

    private static bool IsCount(JsonElement value) =>
        value.ValueKind == JsonValueKind.Null ||
        value.ValueKind == JsonValueKind.Number && value.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') < 0 &&
        value.TryGetInt64(out long count) && count >= 0;
}
