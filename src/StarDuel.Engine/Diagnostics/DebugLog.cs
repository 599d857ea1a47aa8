using System.Text;

namespace StarDuel.Engine.Diagnostics;

public enum LogLevel
{
    Log,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The debug log of a device: free text at three levels, written to the console as UTF-8 and kept in a short
/// in-memory history (for tests and tools). It never throws.
/// </summary>
public sealed class DebugLog
{
    private const int HistoryLength = 512;
    private static readonly object consoleLock = new();
    private static bool utf8Set;
    private readonly Queue<LogEntry> history = new();
    private readonly string deviceName;

    public DebugLog(string deviceName) => this.deviceName = deviceName;

    /// <summary>Whether entries also go to the console (on by default).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The most recent entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (history)
            {
                return history.ToArray();
            }
        }
    }

    public void Log(string message) => Write(LogLevel.Log, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a failure that was caught and passed over, followed by the exception, and raises <see cref="ExceptionLogged"/>.</summary>
    public void Error(string message, Exception exception)
    {
        Write(LogLevel.Error, $"{message}: {exception}");
        ExceptionLogged?.Invoke(exception);
    }

    /// <summary>Raised on the logging thread for each exception logged, so a harness can notice one that was passed over.</summary>
    public event Action<Exception>? ExceptionLogged;

    public bool Contains(string text)
    {
        lock (history)
        {
            foreach (var entry in history)
            {
                if (entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void Write(LogLevel level, string? message)
    {
        message ??= "";
        try
        {
            lock (history)
            {
                if (history.Count == HistoryLength)
                {
                    history.Dequeue();
                }
                history.Enqueue(new LogEntry(level, message));
            }
            if (!WriteToConsole)
            {
                return;
            }
            lock (consoleLock)
            {
                if (!utf8Set)
                {
                    utf8Set = true;
                    Console.OutputEncoding = Encoding.UTF8;
                }
                var line = $"[{deviceName}] {Prefix(level)}{message}";
                if (level == LogLevel.Error)
                {
                    Console.Error.WriteLine(line);
                }
                else
                {
                    Console.Out.WriteLine(line);
                }
            }
        }
        catch (Exception)
        {
            // The log must never take the game down; a console that cannot be written to is ignored.
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
