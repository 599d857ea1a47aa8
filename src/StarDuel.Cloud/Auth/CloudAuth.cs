using System.Net;
using System.Text.Json;
using StarDuel.Cloud.Http;

namespace StarDuel.Cloud.Auth;

/// <summary>
/// Signing in to the cloud service. Each sign-in ends finished, or faulted with <see cref="CloudException"/>s
/// as the aggregate's inner exceptions; its task completes on the issuing thread's context.
/// </summary>
public sealed class CloudAuth
{
    private readonly CloudConnection connection;
    private readonly GuestSessionStore guestSessions;
    private CloudUser? signedInUser;

    internal CloudAuth(CloudConnection connection, GuestSessionStore guestSessions)
    {
        this.connection = connection;
        this.guestSessions = guestSessions;
        connection.GuestTokenRotated = guestSessions.Save;
    }

    /// <summary>The user of the latest successful sign-in; null before the first.</summary>
    public CloudUser? SignedInUser => Volatile.Read(ref signedInUser);

    /// <summary>
    /// Signs in as a guest. The guest session stored on this machine for this service is resumed, so the
    /// same user id comes back; a new guest is signed up only when there is none or the service no longer knows it.
    /// </summary>
    public Task<CloudSignIn> SignInAsGuestAsync() => connection.Enqueue(async () =>
    {
        if (guestSessions.Load() is { } stored)
        {
            using var resumed = await connection.Send(HttpMethod.Post, "/v1/auth/refresh", JsonSerializer.Serialize(new { refresh_token = stored }))
                .ConfigureAwait(false);
            if (resumed.Status != HttpStatusCode.Unauthorized)
            {
                CloudConnection.ThrowIfFailed(resumed);
                var renewed = Session.FromReply(resumed.Body!.RootElement, stored, isGuest: true);
                // Saved before it is ever used: until then the service still takes the stored token.
                guestSessions.Save(renewed.RefreshToken);
                return Complete(renewed);
            }
        }
        using var reply = await connection.Send(HttpMethod.Post, "/v1/auth/guest", "{}").ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        var session = Session.FromReply(reply.Body!.RootElement, null, isGuest: true);
        guestSessions.Save(session.RefreshToken);
        return Complete(session);
    });

    /// <summary>Signs in with an account provider's identity token; the display name comes from that token.</summary>
    public Task<CloudSignIn> SignInWithAccountAsync(AccountCredential credential) => connection.Enqueue(async () =>
    {
        if (credential.IdToken.Length == 0)
        {
            throw new CloudException(CloudErrorCodes.InvalidCredential, "The credential carries no identity token.");
        }
        using var reply = await connection.Send(HttpMethod.Post, "/v1/auth/account", JsonSerializer.Serialize(new { id_token = credential.IdToken }))
            .ConfigureAwait(false);
        CloudConnection.ThrowIfFailed(reply);
        return Complete(Session.FromReply(reply.Body!.RootElement, null, isGuest: false));
    });

    private CloudSignIn Complete(Session session)
    {
        connection.Session = session;
        var user = new CloudUser(session.UserId, session.DisplayName);
        Volatile.Write(ref signedInUser, user);
        return new CloudSignIn(user);
    }
}
