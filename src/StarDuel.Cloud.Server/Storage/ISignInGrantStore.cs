using StarDuel.Cloud.Server.Provider;

namespace StarDuel.Cloud.Server.Storage;

/// <summary>
/// The built-in provider's pending sign-in pages and issued authorization codes, by their secret ids. An entry
/// is found only until it expires, and taking one removes it, so of two takers only one gets it.
/// </summary>
internal interface ISignInGrantStore
{
    /// <summary>Keeps a page until <paramref name="expires"/>; false, keeping nothing, when <paramref name="maxPending"/> live pages exist.</summary>
    Task<bool> AddPage(string id, AuthorizationRequest request, DateTimeOffset expires, int maxPending);

    Task<AuthorizationRequest?> FindPage(string id);

    /// <summary>Removes a page; its request when it was there and had not expired.</summary>
    Task<AuthorizationRequest?> TakePage(string id);

    /// <summary>Keeps a code until <paramref name="expires"/>; false, keeping nothing, when <paramref name="maxPending"/> live codes exist.</summary>
    Task<bool> AddCode(string code, AuthorizationGrant grant, DateTimeOffset expires, int maxPending);

    /// <summary>Removes a code; its grant when it was there and had not expired.</summary>
    Task<AuthorizationGrant?> TakeCode(string code);
}
