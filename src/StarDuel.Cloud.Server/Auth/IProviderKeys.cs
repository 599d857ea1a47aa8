using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server.Auth;

/// <summary>The published keys of the trusted account provider.</summary>
internal interface IProviderKeys
{
    ValueTask<VerificationKey?> Find(string keyId, CancellationToken cancellationToken);
}

/// <summary>The built-in provider's key, taken in-process rather than over HTTP.</summary>
internal sealed class BuiltInProviderKeys(SigningKey key) : IProviderKeys
{
    public ValueTask<VerificationKey?> Find(string keyId, CancellationToken cancellationToken) =>
        ValueTask.FromResult(keyId == key.KeyId ? key.PublicKey : null);
}
