namespace StarDuel.Cloud.Provider;

/// <summary>How the app presents itself to the account provider.</summary>
/// <param name="WebClientId">The web client identifier registered with the provider.</param>
public sealed record AccountProviderSettings(string WebClientId)
{
    /// <summary>Whether a sign-in returns the identity token that the cloud service's account sign-in needs.</summary>
    public bool IncludeIdentityToken { get; init; }
}

/// <summary>The result of an interactive sign-in: the identity token (when asked for) and the account's display name.</summary>
public sealed record AccountSignInResult(string? IdToken, string? DisplayName);
