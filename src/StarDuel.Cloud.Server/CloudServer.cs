using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using StarDuel.Cloud.Server.Auth;
using StarDuel.Cloud.Server.Data;
using StarDuel.Cloud.Server.Http;
using StarDuel.Cloud.Server.Provider;
using StarDuel.Cloud.Server.Storage;
using StarDuel.Cloud.Server.Tokens;

namespace StarDuel.Cloud.Server;

/// <summary>
/// The cloud service: authentication, the JSON-tree database and, unless an external provider is configured,
/// the built-in account sign-in provider, all on one HTTP listener. Started in-process by the game and the
/// tests, or by the standalone program. Plain HTTP is served on loopback only; any other address needs a
/// certificate.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private const int MaxRequestBodyBytes = 1 << 20;
    private static readonly TimeSpan IdleConnectionTimeout = TimeSpan.FromSeconds(15);

    private readonly CloudServerOptions options;
    private readonly ILoggerProvider? loggerProvider;
    private WebApplication? app;
    private CloudStorage? storage;
    private SigningKey? serviceKey;
    private SigningKey? providerKey;
    private HttpClient? keysClient;
    private Uri? url;
    private Uri? listenUrl;

    /// <param name="options">Where the service listens and keeps its data.</param>
    /// <param name="loggerProvider">Where the service logs; nothing is logged without one. Tokens and passwords are never logged.</param>
    public CloudServer(CloudServerOptions options, ILoggerProvider? loggerProvider = null)
    {
        this.options = options;
        this.loggerProvider = loggerProvider;
    }

    /// <summary>The address clients use: the public URL when configured, else the bound one (with the real port when 0 was asked).</summary>
    public Uri Url => url ?? throw new InvalidOperationException("The cloud service is not started.");

    /// <summary>The address this instance is bound to (with the real port when 0 was asked); behind a proxy, not <see cref="Url"/>.</summary>
    public Uri ListenUrl => listenUrl ?? throw new InvalidOperationException("The cloud service is not started.");

    /// <summary>Starts the service and waits. Runs on the pool, so a caller's SynchronizationContext (the frame loop) is never needed to finish.</summary>
    public void Start() => Task.Run(() => StartAsync()).GetAwaiter().GetResult();

    /// <summary>Stops the service and waits, like <see cref="Start"/>.</summary>
    public void Stop() => Task.Run(StopAsync).GetAwaiter().GetResult();

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (app is not null)
        {
            throw new InvalidOperationException("The cloud service is already started.");
        }
        var address = IPAddress.Parse(options.Address);
        bool https = options.CertificatePath is not null;
        if (!https && !IPAddress.IsLoopback(address))
        {
            throw new InvalidOperationException("A cloud service on a non-loopback address needs a certificate (CertificatePath) for HTTPS.");
        }
        try
        {
            if (options.PostgresConnectionString is not { Length: > 0 })
            {
                WarnIfFolderExposed(Path.GetDirectoryName(Path.GetFullPath(options.ResolvedDatabasePath))!);
            }
            storage = CloudStorage.Open(options);
            if (options.ProviderIssuer is null)
            {
                await storage.ProviderAccounts.AddMissingNameKeys(NameKey.Of).ConfigureAwait(false);
            }
            serviceKey = SigningKey.LoadOrCreate(options.ResolvedSigningKeyPath);
            app = Build(address, https);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            listenUrl = new Uri(bound.GetLeftPart(UriPartial.Authority));
            url = options.PublicUrl is null ? listenUrl : new Uri(options.PublicUrl);
        }
        catch
        {
            await StopAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            app = null;
        }
        storage?.Dispose();
        storage = null;
        serviceKey?.Dispose();
        providerKey?.Dispose();
        keysClient?.Dispose();
        serviceKey = providerKey = null;
        keysClient = null;
        url = listenUrl = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>The service's own files stay owner-only, but a copy or backup put beside them would not.</summary>
    private void WarnIfFolderExposed(string folder)
    {
        if (Directory.Exists(folder) && OwnerOnlyFiles.IsExposed(folder))
        {
            loggerProvider?.CreateLogger("StarDuel.Cloud").LogWarning(
                "The data folder {Folder} may be read by other users; allow only its owner (chmod 700)", folder);
        }
    }

    private WebApplication Build(IPAddress address, bool https)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CloudServer).Assembly.GetName().Name,
            Args = [],
        });
        // The owner of the server decides when it stops; Ctrl+C in the game must not stop its service.
        builder.Services.AddSingleton<IHostLifetime, OwnerControlledLifetime>();
        builder.Logging.ClearProviders();
        if (loggerProvider is not null)
        {
            builder.Logging.AddProvider(loggerProvider);
            // One line per connection refused at the limit would let a flood fill the log.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            // An idle connection, or one that never sends a request, gives its place back soon.
            kestrel.Limits.KeepAliveTimeout = IdleConnectionTimeout;
            kestrel.Limits.RequestHeadersTimeout = IdleConnectionTimeout;
            kestrel.Listen(address, options.Port, listen =>
            {
                if (https)
                {
                    listen.UseHttps(options.CertificatePath!, options.CertificatePassword);
                }
            });
        });
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new CappedListenerFactory(
            ActivatorUtilities.CreateInstance<SocketTransportFactory>(services), ConnectionLimit.For(options.MaxConnections)));
        var tokens = new SessionTokens(serviceKey!);
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (context, _) => new ValueTask(ApiError.Result(StatusCodes.Status429TooManyRequests,
                CloudErrorCodes.TooManyRequests, "Too many requests.").ExecuteAsync(context.HttpContext));
            limiter.AddPolicy(ProviderEndpoints.RateLimitPolicy, context => PerAddress(context, permits: 20));
            // A page lives ten minutes, so one address holds at most 300 of the pending pages at once.
            limiter.AddPolicy(ProviderEndpoints.PageRateLimitPolicy, context => PerAddress(context, permits: 30));
            limiter.AddPolicy(DataEndpoints.WriteRateLimitPolicy, context => PerUser(context, tokens, options.WritesPerUserPerSecond));
            limiter.AddPolicy(AuthEndpoints.RateLimitPolicy, context => PerAddress(context, permits: 300));
        });

        var built = builder.Build();
        var logger = built.Services.GetRequiredService<ILoggerFactory>().CreateLogger("StarDuel.Cloud");
        built.Use((context, next) => ApiError.Guard(context, next, logger));
        built.UseRateLimiter();

        built.MapGet("/v1/health", () => Results.Json(new { service = CloudDefaults.ServiceName }));
        AuthEndpoints.Map(built, storage!.Accounts, tokens, ProviderValidator(built), logger);
        DataEndpoints.Map(built, storage.Tree, new UserQuota(storage.Usage, options.MaxBytesPerUser), tokens);
        return built;
    }

    private ProviderTokenValidator ProviderValidator(WebApplication built)
    {
        if (options.ProviderIssuer is { } externalIssuer)
        {
            var keysUrl = new Uri(options.ProviderKeysUrl ?? throw new InvalidOperationException("ProviderKeysUrl is required with ProviderIssuer."));
            if (keysUrl.Scheme != Uri.UriSchemeHttps && !keysUrl.IsLoopback)
            {
                throw new InvalidOperationException("ProviderKeysUrl must use HTTPS.");
            }
            keysClient = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            return new ProviderTokenValidator(() => externalIssuer, options.WebClientId, new RemoteProviderKeys(keysUrl, keysClient));
        }
        providerKey = SigningKey.LoadOrCreate(options.ResolvedProviderSigningKeyPath);
        string Issuer() => Url.OriginalString.TrimEnd('/') + ProviderEndpoints.BasePath;
        var accounts = new ProviderAccounts(storage!.ProviderAccounts);
        new ProviderEndpoints(options.WebClientId, providerKey, accounts, new AuthorizationGrants(storage.SignInGrants), Issuer).Map(built);
        return new ProviderTokenValidator(Issuer, options.WebClientId, new BuiltInProviderKeys(providerKey));
    }

    private static RateLimitPartition<string> PerAddress(HttpContext context, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(ClientAddress.PartitionKey(context),
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromMinutes(1) });

    /// <summary>Per signed-in user; a request without a valid token is refused later anyway, so those count per address.</summary>
    private static RateLimitPartition<string> PerUser(HttpContext context, SessionTokens tokens, int perSecond) =>
        RateLimitPartition.GetTokenBucketLimiter(
            BearerToken.UserId(context, tokens) is { } userId ? "user:" + userId : "address:" + ClientAddress.PartitionKey(context),
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = 5 * perSecond,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            });

    private sealed class OwnerControlledLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
