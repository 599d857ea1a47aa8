using System.Security.Cryptography;
using System.Text;

namespace StarDuel.Cloud.Auth;

/// <summary>
/// Keeps the guest's refresh token, one file per service address, so a guest who signs in again on this
/// machine is the same user. The folder and files are owner-only from creation (Unix modes; on Windows the
/// user's profile folder already is); a file is replaced atomically, never half-written.
/// </summary>
internal sealed class GuestSessionStore(string folder, Uri? serviceUrl)
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Named by a hash of the address so a token is only ever sent back to the service that issued it.
    private readonly string? path = serviceUrl is null ? null : Path.Combine(folder,
        "guest-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(serviceUrl.GetLeftPart(UriPartial.Authority))))[..32] + ".session");

    public string? Load()
    {
        if (path is null)
        {
            return null;
        }
        try
        {
            string token = File.ReadAllText(path).Trim();
            return token.Length > 0 ? token : null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public void Save(string refreshToken)
    {
        if (path is null)
        {
            return;
        }
        EnsureFolder(folder);
        string temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(refreshToken));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    public static void EnsureFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, FolderMode);
        }
    }
}
