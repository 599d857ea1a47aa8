using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace StarDuel.Cloud.Http;

/// <summary>A reply: its status and, when the body was JSON, the parsed body.</summary>
internal sealed record CloudReply(HttpStatusCode Status, JsonDocument? Body) : IDisposable
{
    public void Dispose() => Body?.Dispose();
}

/// <summary>
/// The HTTP side of one client: every request goes through one ordered queue, so requests are processed in
/// the order issued. Network failures and time-outs become <see cref="CloudErrorCodes.NoNetworkConnection"/>;
/// a coded error reply keeps the service's code whatever its status (a 507 quota refusal stays
/// <see cref="CloudErrorCodes.QuotaExceeded"/>), and an uncoded one, say from a proxy on the way, is
/// <see cref="CloudErrorCodes.InternalError"/> for a 5xx.
/// Database requests carry the session's ID token, refreshed shortly before it expires or when refused.
/// </summary>
internal sealed class CloudConnection : IDisposable
{
    private static readonly TimeSpan RefreshMargin = TimeSpan.FromMinutes(1);

    private readonly HttpClient? http;
    private readonly OrderedQueue queue = new();

    /// <param name="serviceUrl">Null for a client whose configuration is unusable: every request then fails as not configured.</param>
    /// <param name="requestTimeout">How long one request may take before it fails as unanswered.</param>
    public CloudConnection(Uri? serviceUrl, TimeSpan requestTimeout)
    {
        if (serviceUrl is null)
        {
            return;
        }
        http = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AllowAutoRedirect = false,
        })
        {
            BaseAddress = new Uri(serviceUrl.GetLeftPart(UriPartial.Authority)),
            Timeout = requestTimeout,
        };
    }

    /// <summary>The signed-in session; read and replaced only by work running in the queue.</summary>
    public Session? Session { get; set; }

    /// <summary>
    /// Queues work behind every request issued before it; the returned task completes on the caller's thread.
    /// Any failure that is not already coded becomes an <see cref="CloudErrorCodes.InternalError"/> around it.
    /// </summary>
    public Task<T> Enqueue<T>(Func<Task<T>> work) => MainThread.Deliver(queue.Run(async () =>
    {
        try
        {
            return await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not (CloudException or OperationCanceledException))
        {
            throw new CloudException(CloudErrorCodes.InternalError, e.Message, e);
        }
    }));

    public async Task<CloudReply> Send(HttpMethod method, string path, string? json = null, string? bearer = null, string? ifMatch = null)
    {
        if (http is null)
        {
            throw new CloudException(CloudErrorCodes.NotConfigured, "The cloud client's configuration is missing or invalid.");
        }
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (ifMatch is not null)
        {
            request.Headers.IfMatch.Add(new EntityTagHeaderValue("\"" + ifMatch + "\""));
        }
        try
        {
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            JsonDocument? document = null;
            if (body.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json")
            {
                document = JsonDocument.Parse(body);
            }
            return new CloudReply(response.StatusCode, document);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            throw new CloudException(CloudErrorCodes.NoNetworkConnection, "The cloud service could not be reached.", e);
        }
        catch (JsonException e)
        {
            throw new CloudException(CloudErrorCodes.InternalError, "The cloud service sent an unreadable reply.", e);
        }
    }

    /// <summary>Sends a database request as the signed-in user, refreshing the ID token when needed.</summary>
    public async Task<CloudReply> SendSignedIn(HttpMethod method, string path, string? json = null, string? ifMatch = null)
    {
        var session = Session ?? throw new CloudException(CloudErrorCodes.SignInRequired, "Nobody is signed in.");
        if (session.IdTokenExpires - DateTimeOffset.UtcNow < RefreshMargin)
        {
            session = await Refresh(session).ConfigureAwait(false);
        }
        var reply = await Send(method, path, json, session.IdToken, ifMatch).ConfigureAwait(false);
        if (reply.Status == HttpStatusCode.Unauthorized && ErrorCode(reply) == CloudErrorCodes.SignInRequired)
        {
            reply.Dispose();
            session = await Refresh(session).ConfigureAwait(false);
            reply = await Send(method, path, json, session.IdToken, ifMatch).ConfigureAwait(false);
        }
        return reply;
    }

    /// <summary>Keeps a guest's refresh token once the service replaced it; runs before the new token is used.</summary>
    public Action<string>? GuestTokenRotated { get; set; }

    /// <summary>Exchanges the refresh token for a new ID token and, as the service rotates it, a new refresh token.</summary>
    public async Task<Session> Refresh(Session session)
    {
        using var reply = await Send(HttpMethod.Post, "/v1/auth/refresh", JsonSerializer.Serialize(new { refresh_token = session.RefreshToken }))
            .ConfigureAwait(false);
        ThrowIfFailed(reply);
        var refreshed = Session.FromReply(reply.Body!.RootElement, session.RefreshToken, session.IsGuest);
        if (refreshed.IsGuest && refreshed.RefreshToken != session.RefreshToken)
        {
            GuestTokenRotated?.Invoke(refreshed.RefreshToken);
        }
        Session = refreshed;
        return refreshed;
    }

    /// <summary>
    /// Throws the coded error of a reply that is not a success: the code the service sent, else one that
    /// follows from the status (a 5xx failed, a 429 is too many, any other status is a refused request).
    /// </summary>
    public static void ThrowIfFailed(CloudReply reply)
    {
        int status = (int)reply.Status;
        if (status is >= 200 and < 300)
        {
            if (reply.Body is null)
            {
                throw new CloudException(CloudErrorCodes.InternalError, "The cloud service sent an empty reply.");
            }
            return;
        }
        int code = ErrorCode(reply) ?? status switch
        {
            >= 500 => CloudErrorCodes.InternalError,
            429 => CloudErrorCodes.TooManyRequests,
            _ => CloudErrorCodes.BadRequest,
        };
        string fallback = status >= 500 ? $"The cloud service failed (HTTP {status})." : $"The cloud service refused the request (HTTP {status}).";
        throw new CloudException(code, ErrorMessage(reply) ?? fallback);
    }

    public void Dispose() => http?.Dispose();

    private static int? ErrorCode(CloudReply reply) =>
        reply.Body?.RootElement is { ValueKind: JsonValueKind.Object } root &&
        root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object &&
        error.TryGetProperty("code", out var code) && code.TryGetInt32(out int value)
            ? value
            : null;

    private static string? ErrorMessage(CloudReply reply) =>
        reply.Body?.RootElement is { ValueKind: JsonValueKind.Object } root &&
        root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object &&
        error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
            ? message.GetString()
            : null;
}
