namespace StarDuel.Cloud;

/// <summary>Where the cloud client finds its service and account provider, and where it keeps the guest session.</summary>
public sealed class CloudClientOptions
{
    /// <summary>Base address of the cloud service, for example http://127.0.0.1:47870.</summary>
    public Uri? ServiceUrl { get; set; }

    /// <summary>The account provider's web client identifier.</summary>
    public string WebClientId { get; set; } = CloudDefaults.WebClientId;

    /// <summary>The account provider's address (its issuer); defaults to the built-in provider of <see cref="ServiceUrl"/>.</summary>
    public Uri? ProviderUrl { get; set; }

    /// <summary>Folder of the stored guest session; created owner-only. Defaults to the user's data folder.</summary>
    public string SessionFolder { get; set; } = Path.Combine(CloudDefaults.DataFolder, "session");

    /// <summary>Allows plain HTTP to a host other than this machine. Off: tokens would cross the network in the clear.</summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>How long one request may take before it fails as unanswered; a request that hangs holds back the ones issued after it.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the interactive account sign-in waits for the browser to come back.</summary>
    public TimeSpan SignInTimeout { get; set; } = TimeSpan.FromMinutes(5);

    internal Uri ResolvedProviderUrl => ProviderUrl ?? new Uri(ServiceUrl!.GetLeftPart(UriPartial.Authority) + "/provider");
}
