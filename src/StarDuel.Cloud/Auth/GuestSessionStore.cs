using System.Security.Cryptography;
using System.Text;

namespace StarDuel.Cloud.Auth;

/// <summary>
/// Keeps the guest's refresh token, one file per service address, so a guest who signs in again on this
/// machine is the same user. Each running copy of the game has a guest of its own: the first use claims a
/// slot by an exclusive lock on the slot's lock file, held until disposal (the system lets go of it however the
/// process ends). Slot 0 is the user's usual guest; a copy started while another holds it takes the next free
/// slot, so two windows are two players. The folder and files are owner-only from creation (Unix modes; on
/// Windows the user's profile folder already is); a session file is replaced atomically, never half-written.
/// </summary>
internal sealed class GuestSessionStore(string folder, Uri? serviceUrl) : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>More copies than this at once share no slot: their guests are new each time and not kept.</summary>
    private const int SlotCount = 32;

    // Named by a hash of the address so a token is only ever sent back to the service that issued it.
    private readonly string? slotName = serviceUrl is null ? null : Path.Combine(folder,
        "guest-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(serviceUrl.GetLeftPart(UriPartial.Authority))))[..32]);

    private readonly Lock gate = new();
    private FileStream? slotLock;
    private string? path;
    private bool claimed;

    public string? Load()
    {
        string? path = SessionPath();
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
        string? path = SessionPath();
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

    public void Dispose()
    {
        lock (gate)
        {
            slotLock?.Dispose();
            slotLock = null;
            path = null;
        }
    }

    /// <summary>The session file of this copy's slot, claimed on first use; null when no slot is kept.</summary>
    private string? SessionPath()
    {
        lock (gate)
        {
            if (claimed || slotName is null)
            {
                return path;
            }
            claimed = true;
            EnsureFolder(folder);
            for (int slot = 0; slot < SlotCount && slotLock is null; slot++)
            {
                string name = slot == 0 ? slotName : $"{slotName}-{slot}";
                slotLock = TryLock(name + ".lock");
                if (slotLock is not null)
                {
                    path = name + ".session";
                }
            }
            return path;
        }
    }

    private static FileStream? TryLock(string lockPath)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        try
        {
            return new FileStream(lockPath, options);
        }
        catch (IOException)
        {
            // Held by another running copy.
            return null;
        }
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
