using System.Net;
using System.Text.Json;
using StarDuel.Cloud.Auth;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Http;
using StarDuel.Cloud.Provider;

namespace StarDuel.Cloud;

/// <summary>
/// The cloud services as the game uses them: the availability check, authentication, the database and the
/// account provider, all over one service address. Requests of one client are processed in the order issued.
/// Every operation returns a task that completes on the context of the thread that started it.
/// </summary>
public sealed class CloudClient : IDisposable
{
    private readonly CloudClientOptions options;
    private readonly CloudConnection connection;
    private readonly GuestSessionStore guestSessions;

    /// <param name="options">Where the service is and how this client talks to it.</param>
    /// <param name="browser">Shows the account provider's page; the system browser when null.</param>
    public CloudClient(CloudClientOptions options, IBrowserLauncher? browser = null)
    {
        this.options = options;
        // With a configuration that fails the availability check, every operation fails as not configured.
        bool usable = Check(options) == CloudAvailability.Available;
        connection = new CloudConnection(usable ? options.ServiceUrl : null, options.RequestTimeout);
        guestSessions = new GuestSessionStore(options.SessionFolder, usable ? options.ServiceUrl : null);
        Auth = new CloudAuth(connection, guestSessions);
        Database = new CloudDatabase(connection);
        AccountProvider = new AccountProvider(usable ? options.ResolvedProviderUrl : null, options.SignInTimeout, browser ?? new SystemBrowser());
    }

    public CloudAuth Auth { get; }

    public CloudDatabase Database { get; }

    public AccountProvider AccountProvider { get; }

    /// <summary>How long one request may take before it fails as unanswered.</summary>
    public TimeSpan RequestTimeout => options.RequestTimeout;

    /// <summary>
    /// Checks what this device needs before using the services: a valid, secure service address, the web
    /// client identifier, a valid provider address and a usable session folder. It makes no network request,
    /// so a passing network fault never fails it.
    /// </summary>
    public Task<CloudAvailability> CheckAvailabilityAsync() => MainThread.Deliver(Task.Run(() => Check(options)));

    /// <summary>True when a cloud service answers its health check at <paramref name="serviceUrl"/> within the time-out.</summary>
    public static async Task<bool> IsServiceAnsweringAsync(Uri serviceUrl, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var response = await http.GetAsync(new Uri(serviceUrl, "/v1/health")).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return false;
            }
            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            return body.RootElement.ValueKind == JsonValueKind.Object &&
                   body.RootElement.TryGetProperty("service", out var service) && service.ValueKind == JsonValueKind.String &&
                   service.GetString() == CloudDefaults.ServiceName;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        connection.Dispose();
        AccountProvider.Dispose();
        guestSessions.Dispose();
    }

    private static CloudAvailability Check(CloudClientOptions options)
    {
        if (options.ServiceUrl is not { } service)
        {
            return CloudAvailability.MissingServiceUrl;
        }
        if (!service.IsAbsoluteUri || service.Scheme != Uri.UriSchemeHttp && service.Scheme != Uri.UriSchemeHttps)
        {
            return CloudAvailability.InvalidServiceUrl;
        }
        if (!IsSecure(service, options.AllowInsecureHttp))
        {
            return CloudAvailability.InsecureServiceUrl;
        }
        if (string.IsNullOrWhiteSpace(options.WebClientId))
        {
            return CloudAvailability.MissingWebClientId;
        }
        var provider = options.ResolvedProviderUrl;
        if (!provider.IsAbsoluteUri || provider.Scheme != Uri.UriSchemeHttp && provider.Scheme != Uri.UriSchemeHttps ||
            !IsSecure(provider, options.AllowInsecureHttp))
        {
            return CloudAvailability.InvalidProviderUrl;
        }
        try
        {
            GuestSessionStore.EnsureFolder(options.SessionFolder);
            return CloudAvailability.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CloudAvailability.SessionFolderUnusable;
        }
    }

    private static bool IsSecure(Uri url, bool allowInsecureHttp) =>
        url.Scheme == Uri.UriSchemeHttps || url.IsLoopback || allowInsecureHttp;
}
