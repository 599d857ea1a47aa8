using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;

namespace StarDuel.Cloud.Provider;

/// <summary>
/// Receives the provider's redirect on a free loopback port, as native apps do. Only a GET of the callback
/// path carrying the expected state ends the wait; anything else is answered and ignored, so another local
/// program cannot end or steer the sign-in.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    /// <summary>
    /// Compared before each read of up to 1024 bytes, so a head may end somewhat above it: at 8191
    /// bytes one more read can bring it to 9215.
    /// </summary>
    private const int MaxRequestHeadBytes = 8 * 1024;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;

    private LoopbackRedirect(TcpListener listener)
    {
        this.listener = listener;
        RedirectUri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/callback");
    }

    public Uri RedirectUri { get; }

    public static LoopbackRedirect Start()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port; the real number exists only once the socket
        // is bound here, so this must precede the constructor, which reads it.
        listener.Start();
        return new LoopbackRedirect(listener);
    }

    /// <summary>Waits for the redirect with <paramref name="state"/> and returns its query parameters.</summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForCallback(string state, CancellationToken cancellationToken)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
            using var stream = client.GetStream();
            string? target = await ReadRequestTarget(stream, cancellationToken).ConfigureAwait(false);
            if (target is null || !target.StartsWith("/callback?", StringComparison.Ordinal))
            {
                await Respond(stream, "404 Not Found", "Not found.", cancellationToken).ConfigureAwait(false);
                continue;
            }
            var query = HttpUtility.ParseQueryString(target["/callback?".Length..]);
            // A missing state reads as null and a repeated one as its values joined by a comma, so
            // neither matches.
            if (query["state"] != state)
            {
                await Respond(stream, "400 Bad Request", "This sign-in is not the one StarDuel is waiting for.", cancellationToken).ConfigureAwait(false);
                continue;
            }
            string message = query["error"] is null
                ? "Signed in. You can close this window and return to StarDuel."
                : "Sign-in ended. You can close this window and return to StarDuel.";
            await Respond(stream, "200 OK", message, cancellationToken).ConfigureAwait(false);
            // A query part without an equals sign is listed under a null key, which a dictionary
            // cannot hold. An error reply is returned like a code; Run tells them apart.
            return query.AllKeys.Where(key => key is not null).ToDictionary(key => key!, key => query[key] ?? "");
        }
    }

    public void Dispose() => listener.Dispose();

    private static async Task<string?> ReadRequestTarget(NetworkStream stream, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // Set once for the whole head, not per read, so a client that trickles bytes cannot hold
        // up the connections queued behind it for longer.
        timeout.CancelAfter(ReadTimeout);
        var head = new List<byte>();
        var buffer = new byte[1024];
        try
        {
            while (head.Count < MaxRequestHeadBytes)
            {
                int read = await stream.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return null;
                }
                head.AddRange(buffer.AsSpan(0, read));
                // Decodes everything received so far, since the blank line that ends the head may
                // be split between two reads.
                string text = Encoding.ASCII.GetString(head.ToArray());
                if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    string[] requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                    // "GET /callback?code=a&state=b HTTP/1.1" yields "/callback?code=a&state=b";
                    // another method or a different number of parts yields null, which the caller
                    // answers with 404.
                    return requestLine is ["GET", var target, _] ? target : null;
                }
            }
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // A client that sends nothing is dropped; the wait goes on.
        }
        return null;
    }

    private static async Task Respond(NetworkStream stream, string status, string message, CancellationToken cancellationToken)
    {
        string body = $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>StarDuel</title></head><body><p>{WebUtility.HtmlEncode(message)}</p></body></html>";
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts the encoded bytes, not the characters of the body.
        string head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the answer it missed was only a courtesy.
        }
    }
}
