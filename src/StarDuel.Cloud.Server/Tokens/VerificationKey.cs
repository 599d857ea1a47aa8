/*
 * Checks token signatures with a public key that comes either from a local ECDsa key or, through
 * FromJwk, from a published key set. Exactly one of the two key fields is set, and that choice
 * decides the algorithm Verify accepts. ToJwk writes an EC key in the published form that FromJwk
 * reads.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace StarDuel.Cloud.Server.Tokens;

/// <summary>A published public key (ES256 on P-256, or RS256) that checks token signatures.</summary>
internal sealed class VerificationKey
{
    private readonly ECDsa? ec;
    private readonly RSA? rsa;

    public VerificationKey(string keyId, ECDsa key)
    {
        KeyId = keyId;
        // Copies only the public part, so this object holds no private key and still works after
        // the caller disposes its own.
        ec = ECDsa.Create(key.ExportParameters(includePrivateParameters: false));
    }

    private VerificationKey(string keyId, RSA key)
    {
        KeyId = keyId;
        rsa = key;
    }

    public string KeyId { get; }

    public string Algorithm => ec is not null ? "ES256" : "RS256";

    /// <summary>
    /// The token's stated algorithm must match the key's own, so a token cannot pick how it is
    /// checked.
    /// </summary>
    public bool Verify(string algorithm, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature) =>
        algorithm == Algorithm && (ec is not null
            ? ec.VerifyData(data, signature, HashAlgorithmName.SHA256)
            : rsa!.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>
    /// Only for EC keys, since it reads ec without a check.
    /// </summary>
    public JsonObject ToJwk()
    {
        var p = ec!.ExportParameters(includePrivateParameters: false);
        return new JsonObject
        {
            ["kty"] = "EC",
            ["crv"] = "P-256",
            ["x"] = Base64Url.EncodeToString(p.Q.X),
            ["y"] = Base64Url.EncodeToString(p.Q.Y),
            ["kid"] = KeyId,
            ["use"] = "sig",
            ["alg"] = "ES256",
        };
    }

    /// <summary>Reads one key of a published key set; null for kinds this server does not check.</summary>
    public static VerificationKey? FromJwk(JsonObject jwk)
    {
        try
        {
            string? kid = (string?)jwk["kid"];
            string? kty = (string?)jwk["kty"];
            // A key with no stated use is accepted; one meant for anything but signatures is
            // skipped.
            if (kid is null || (string?)jwk["use"] is not (null or "sig"))
            {
                return null;
            }
            if (kty == "EC" && (string?)jwk["crv"] == "P-256")
            {
                var key = ECDsa.Create(new ECParameters
                {
                    Curve = ECCurve.NamedCurves.nistP256,
                    Q = new ECPoint { X = Decode(jwk["x"]), Y = Decode(jwk["y"]) },
                });
                return new VerificationKey(kid, key);
            }
            if (kty == "RSA")
            {
                var key = RSA.Create(new RSAParameters { Modulus = Decode(jwk["n"]), Exponent = Decode(jwk["e"]) });
                // RSA keys under 2048 bits are refused.
                return key.KeySize >= 2048 ? new VerificationKey(kid, key) : null;
            }
            return null;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// A missing member becomes a FormatException, which FromJwk turns into null.
    /// </summary>
    private static byte[] Decode(JsonNode? node) =>
        Base64Url.DecodeFromChars(((string?)node ?? throw new FormatException("missing key part")).AsSpan());
}
