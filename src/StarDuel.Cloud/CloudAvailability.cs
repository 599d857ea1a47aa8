namespace StarDuel.Cloud;

/// <summary>Result of the availability check: whether this client's configuration lets it use the services.</summary>
public enum CloudAvailability
{
    Available,
    MissingServiceUrl,
    InvalidServiceUrl,
    InsecureServiceUrl,
    MissingWebClientId,
    InvalidProviderUrl,
    SessionFolderUnusable,
}
