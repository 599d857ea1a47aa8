namespace StarDuel;

/// <summary>
/// How the background services know that a game copy still uses them: each running copy holds a lease, a file
/// in the clients folder that it keeps exclusively locked. The system lets go of the lock however the copy ends,
/// so a crashed copy's file is found unlocked and swept away.
/// </summary>
internal static class ServiceLeases
{
    private const string Extension = ".lease";

    public static IDisposable Hold(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, $"{Environment.ProcessId}-{Guid.NewGuid():N}{Extension}");
        return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    /// <summary>The leases held now; files no copy holds any more are deleted on the way.</summary>
    public static int CountHeld(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        int held = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                }
                File.Delete(path);
            }
            catch (FileNotFoundException)
            {
                // Let go of and deleted just now.
            }
            catch (IOException)
            {
                held++;
            }
        }
        return held;
    }
}
