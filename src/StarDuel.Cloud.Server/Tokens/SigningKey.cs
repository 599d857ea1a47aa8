using System.Buffers.Text;
using System.Security.Cryptography;
using StarDuel.Cloud.Server.Storage;

namespace StarDuel.Cloud.Server.Tokens;

/// <summary>
/// A P-256 key that signs tokens with ES256. It is read from a PEM file, or generated into a new owner-only
/// file when none exists; a key file that group or others can read is refused, as it may have leaked.
/// </summary>
internal sealed class SigningKey : IDisposable
{
    private SigningKey(ECDsa key)
    {
        Key = key;
        PublicKey = new VerificationKey(KeyIdOf(key), key);
    }

    public ECDsa Key { get; }

    public VerificationKey PublicKey { get; }

    public string KeyId => PublicKey.KeyId;

    public static SigningKey LoadOrCreate(string path)
    {
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            if (OwnerOnlyFiles.IsExposed(path))
            {
                key.Dispose();
                throw new InvalidOperationException($"The signing key file {path} may be read by other users; allow only its owner (chmod 600).");
            }
            key.ImportFromPem(File.ReadAllText(path));
            return new SigningKey(key);
        }
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            OwnerOnlyFiles.CreateFolder(folder);
        }
        OwnerOnlyFiles.WriteNew(path, key.ExportPkcs8PrivateKeyPem());
        return new SigningKey(key);
    }

    public byte[] Sign(ReadOnlySpan<byte> data) => Key.SignData(data, HashAlgorithmName.SHA256);

    public void Dispose() => Key.Dispose();

    private static string KeyIdOf(ECDsa key) =>
        Base64Url.EncodeToString(SHA256.HashData(key.ExportSubjectPublicKeyInfo()).AsSpan(0, 12));
}
