using System.Buffers.Text;
using System.Text.Json;

namespace StarDuel.Cloud.Provider;

/// <summary>
/// The claims of an identity token as this device received it straight from the provider's token endpoint.
/// Only this sign-in's own checks use them (issuer, audience, nonce); the cloud service verifies the signature.
/// </summary>
internal sealed record IdTokenClaims(string? Issuer, IReadOnlyList<string> Audiences, string? Nonce, string? Name)
{
    public bool HasAudience(string clientId) => Audiences.Contains(clientId);

    public static IdTokenClaims Read(string idToken)
    {
        string[] parts = idToken.Split('.');
        if (parts.Length != 3)
        {
            throw new FormatException("The identity token is not a JWT.");
        }
        using var document = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1].AsSpan()));
        var root = document.RootElement;
        var audiences = root.TryGetProperty("aud", out var aud)
            ? aud.ValueKind == JsonValueKind.Array ? aud.EnumerateArray().Select(item => item.GetString() ?? "").ToList() : [aud.GetString() ?? ""]
            : new List<string>();
        return new IdTokenClaims(Text(root, "iss"), audiences, Text(root, "nonce"), Text(root, "name"));
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
