namespace StarDuel.Cloud.Server;

/// <summary>
/// Settings of a cloud service. Bound from configuration by the standalone program (section "Cloud"); set
/// directly when the game or a test starts one in-process.
/// </summary>
public sealed class CloudServerOptions
{
    /// <summary>The IP address to listen on. Anything but loopback requires a certificate (HTTPS).</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>The port to listen on; 0 picks a free one (see <see cref="CloudServer.Url"/>).</summary>
    public int Port { get; set; } = CloudDefaults.Port;

    /// <summary>
    /// Connections held at once; lowered to what the process's file-descriptor limit allows. Past it, new
    /// clients wait in the system's listen queue until one ends, and are refused once that queue is full.
    /// </summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Bytes a user's profile may hold, and so may the match entries the user created.</summary>
    public long MaxBytesPerUser { get; set; } = 4 << 20;

    /// <summary>Database writes one user may make per second, on average; five seconds' worth may come at once.</summary>
    public int WritesPerUserPerSecond { get; set; } = 20;

    /// <summary>Folder of the database and of generated keys; created owner-only.</summary>
    public string DataFolder { get; set; } = CloudDefaults.DataFolder;

    /// <summary>The SQLite file; defaults to "cloud.db" in <see cref="DataFolder"/>. Not used with <see cref="PostgresConnectionString"/>.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL database to keep everything in instead of the SQLite file, so several instances can serve
    /// as one (give them the same key files and <see cref="PublicUrl"/>). Holds a password: never logged.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>PEM file of the key that signs the service's ID tokens; generated when missing.</summary>
    public string? SigningKeyPath { get; set; }

    /// <summary>PEM file of the built-in account provider's key; generated when missing.</summary>
    public string? ProviderSigningKeyPath { get; set; }

    /// <summary>The account provider's web client identifier: the audience its identity tokens must carry.</summary>
    public string WebClientId { get; set; } = CloudDefaults.WebClientId;

    /// <summary>
    /// Issuer of an external account provider to trust instead of the built-in one; with it,
    /// <see cref="ProviderKeysUrl"/> names its published keys and the built-in provider is not served.
    /// </summary>
    public string? ProviderIssuer { get; set; }

    /// <summary>URL of the external provider's published keys (HTTPS).</summary>
    public string? ProviderKeysUrl { get; set; }

    /// <summary>The address clients reach this service at, when it differs from the bound one (behind a proxy).</summary>
    public string? PublicUrl { get; set; }

    /// <summary>PFX certificate for HTTPS.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    internal string ResolvedDatabasePath => DatabasePath ?? Path.Combine(DataFolder, "cloud.db");

    internal string ResolvedSigningKeyPath => SigningKeyPath ?? Path.Combine(DataFolder, "keys", "service-signing-key.pem");

    internal string ResolvedProviderSigningKeyPath => ProviderSigningKeyPath ?? Path.Combine(DataFolder, "keys", "provider-signing-key.pem");
}
