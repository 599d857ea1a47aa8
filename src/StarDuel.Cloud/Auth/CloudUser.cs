namespace StarDuel.Cloud.Auth;

/// <summary>A signed-in user: the user id (a valid database child name) and the display name, when the account has one.</summary>
public sealed record CloudUser(string UserId, string? DisplayName);

/// <summary>The result of a successful sign-in.</summary>
public sealed record CloudSignIn(CloudUser User);

/// <summary>What an account sign-in presents to the service: the provider's identity token, and nothing else.</summary>
public sealed class AccountCredential
{
    private AccountCredential(string idToken) => IdToken = idToken;

    internal string IdToken { get; }

    /// <summary>A missing token makes a credential that the account sign-in refuses as invalid.</summary>
    public static AccountCredential FromIdToken(string? idToken) => new(idToken ?? "");
}
