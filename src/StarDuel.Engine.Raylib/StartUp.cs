using System.Diagnostics;

namespace StarDuel.Engine.Raylib;

/// <summary>The time since this process started, by the system's own record of its start.</summary>
public static class StartUp
{
    public static TimeSpan Elapsed
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return DateTime.Now - process.StartTime;
        }
    }
}
