using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarDuel.Cloud.Server.Tokens;

/// <summary>A compact JSON Web Token split into its parts; its claims are trusted only through <see cref="VerifiedClaims"/>.</summary>
internal sealed class Jwt
{
    private const int MaxLength = 16 * 1024;

    // A claim or header field named twice could be read one way here and another way elsewhere: refused.
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    private readonly byte[] signingInput;
    private readonly byte[] signature;
    private readonly byte[] payload;

    private Jwt(string algorithm, string keyId, byte[] signingInput, byte[] signature, byte[] payload)
    {
        Algorithm = algorithm;
        KeyId = keyId;
        this.signingInput = signingInput;
        this.signature = signature;
        this.payload = payload;
    }

    public string Algorithm { get; }

    public string KeyId { get; }

    public static string Sign(SigningKey key, JsonObject claims)
    {
        var header = new JsonObject { ["alg"] = "ES256", ["typ"] = "JWT", ["kid"] = key.KeyId };
        string input = Encode(header) + "." + Encode(claims);
        return input + "." + Base64Url.EncodeToString(key.Sign(Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>Splits a token that names its algorithm and key id; null when it is malformed.</summary>
    public static Jwt? Parse(string token)
    {
        if (token.Length > MaxLength)
        {
            return null;
        }
        string[] parts = token.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }
        try
        {
            var header = JsonNode.Parse(Base64Url.DecodeFromChars(parts[0].AsSpan()), documentOptions: StrictJson) as JsonObject;
            if ((string?)header?["alg"] is not { } algorithm || (string?)header["kid"] is not { } keyId)
            {
                return null;
            }
            return new Jwt(algorithm, keyId, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]),
                Base64Url.DecodeFromChars(parts[2].AsSpan()), Base64Url.DecodeFromChars(parts[1].AsSpan()));
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The claims when <paramref name="key"/> made the signature; null otherwise. Claims are not checked here.</summary>
    public JsonObject? VerifiedClaims(VerificationKey? key)
    {
        if (key is null || !key.Verify(Algorithm, signingInput, signature))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(payload, documentOptions: StrictJson) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Encode(JsonObject json) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(json.ToJsonString()));
}
