using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarDuel.Cloud.Server.Tokens;

/// <summary>Typed reads of token claims that never throw on a claim of the wrong kind.</summary>
internal static class Claims
{
    public static string? Text(JsonObject claims, string name) =>
        claims[name] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

    public static long? Seconds(JsonObject claims, string name) =>
        claims[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out long seconds)
            ? seconds
            : claims[name] is JsonValue real && real.TryGetValue(out double fraction) && double.IsFinite(fraction) ? (long)fraction : null;

    /// <summary>True when "aud" is the audience or an array that holds it.</summary>
    public static bool HasAudience(JsonObject claims, string audience) => claims["aud"] switch
    {
        JsonValue value => value.GetValueKind() == JsonValueKind.String && value.GetValue<string>() == audience,
        JsonArray array => array.Any(item => item is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == audience),
        _ => false,
    };
}
