using System.Globalization;
using System.Text;

namespace StarDuel.Multiplayer.Server;

/// <summary>What the server logs of hostile or broken traffic, which it must never log line by line.</summary>
internal enum LogKind
{
    Refused,
    Dropped,
    SocketError,
    HalfOpen,
    Oversized,
    Disconnected,
}

/// <summary>
/// The server's log. Every line is escaped, so a client's string (a nickname, a template name) cannot
/// forge a line or a terminal sequence. Lines of one <see cref="LogKind"/> are written as they come up to
/// <see cref="LinesPerSecond"/> a second; the rest are counted and written as one summary line a second.
/// Thread-safe: the transport reports socket errors outside the server's lock.
/// </summary>
internal sealed class ServerLog(Action<string>? sink)
{
    public const int LinesPerSecond = 5;

    private readonly Dictionary<LogKind, (int Written, long Suppressed)> window = [];

    public void Line(string line) => sink?.Invoke(Escape(line));

    /// <summary>A line of a kind that floods: written while its kind has lines left this second, else counted.</summary>
    public void Line(LogKind kind, string line)
    {
        if (Admits(kind))
        {
            Line(line);
        }
    }

    /// <summary>
    /// Takes one of the kind's lines for this second, or counts the event: for a caller that builds its
    /// line only when it will be written, so a flood costs no formatting.
    /// </summary>
    public bool Admits(LogKind kind)
    {
        lock (window)
        {
            var (written, suppressed) = window.GetValueOrDefault(kind);
            bool admitted = written < LinesPerSecond;
            window[kind] = admitted ? (written + 1, suppressed) : (written, suppressed + 1);
            return admitted;
        }
    }

    /// <summary>Events only ever summarised.</summary>
    public void Count(LogKind kind, long events)
    {
        lock (window)
        {
            var (written, suppressed) = window.GetValueOrDefault(kind);
            window[kind] = (written, suppressed + events);
        }
    }

    /// <summary>Once a second: one line per kind that had more than it could write, and a fresh window.</summary>
    public void Summarise()
    {
        List<string> lines;
        lock (window)
        {
            lines = [.. window.Where(w => w.Value.Suppressed > 0).Select(w => $"{w.Value.Suppressed} more {Describe(w.Key)} in the last second")];
            window.Clear();
        }
        lines.ForEach(Line);
    }

    private static string Describe(LogKind kind) => kind switch
    {
        LogKind.Refused => "connections refused",
        LogKind.Dropped => "messages dropped",
        LogKind.SocketError => "socket errors",
        LogKind.HalfOpen => "connections dropped for never proving their address",
        LogKind.Disconnected => "sessions cut off",
        _ => "datagrams dropped for carrying fragments of a message larger than any request",
    };

    /// <summary>Control characters, and the backslash that marks an escape, as \uXXXX.</summary>
    public static string Escape(string line)
    {
        if (!line.Any(c => char.IsControl(c) || c == '\\'))
        {
            return line;
        }
        var text = new StringBuilder(line.Length + 16);
        foreach (char c in line)
        {
            if (char.IsControl(c) || c == '\\')
            {
                text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }
}
