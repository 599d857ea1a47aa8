namespace StarDuel.Cloud;

/// <summary>
/// Numeric codes carried by <see cref="CloudException"/>. The server sends the same numbers in its error
/// replies, so a refusal keeps its meaning across the wire.
/// </summary>
public static class CloudErrorCodes
{
    /// <summary>The service could not be reached, or did not answer in time.</summary>
    public const int NoNetworkConnection = 17020;

    /// <summary>The service failed, or answered with something this client does not understand.</summary>
    public const int InternalError = 17999;

    /// <summary>An account provider's identity token was refused.</summary>
    public const int InvalidCredential = 17101;

    /// <summary>The stored session is no longer known to the service; sign in anew.</summary>
    public const int SessionExpired = 17102;

    /// <summary>A database request came without a valid ID token.</summary>
    public const int SignInRequired = 17103;

    /// <summary>The access rules refuse the read or write.</summary>
    public const int PermissionDenied = 17104;

    /// <summary>A value breaks the validation rules (for example a negative coin balance).</summary>
    public const int InvalidValue = 17105;

    /// <summary>A path or child name is not allowed.</summary>
    public const int InvalidPath = 17106;

    /// <summary>A request the service could not read.</summary>
    public const int BadRequest = 17107;

    /// <summary>Too many requests from this address; try again later.</summary>
    public const int TooManyRequests = 17108;

    /// <summary>A transaction kept losing against other writers and gave up.</summary>
    public const int TransactionContention = 17109;

    /// <summary>The client's configuration is missing or invalid.</summary>
    public const int NotConfigured = 17110;

    /// <summary>The interactive account sign-in did not finish in time.</summary>
    public const int ProviderTimedOut = 17111;

    /// <summary>The account provider reported an error, or its answer failed the checks.</summary>
    public const int ProviderFailed = 17112;

    /// <summary>The write is larger than one write may be, or the user's storage is full.</summary>
    public const int QuotaExceeded = 17113;
}
