using Microsoft.Extensions.Logging;

namespace StarDuel;

/// <summary>
/// The background services' log file: one time-stamped line per entry, from any thread, flushed as written.
/// A log grown past <see cref="MaxBytes"/> is moved aside to ".old" when the services start, so it stays small.
/// </summary>
internal sealed class ServiceLog : ILoggerProvider
{
    private const long MaxBytes = 1 << 20;

    private readonly StreamWriter writer;
    private readonly Lock gate = new();

    public ServiceLog(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var existing = new FileInfo(path);
        if (existing.Exists && existing.Length > MaxBytes)
        {
            File.Move(path, path + ".old", overwrite: true);
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {line}");
        }
    }

    public ILogger CreateLogger(string categoryName) => new CategoryLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }

    private sealed class CategoryLogger(ServiceLog log, string category) : ILogger
    {
        // The framework's own chatter only from warnings up; the service's lines from information up.
        private readonly LogLevel threshold = category.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= threshold && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                log.Write($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.Message)}");
            }
        }
    }
}
