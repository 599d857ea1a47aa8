using System.Globalization;
using StarDuel.Cloud;
using StarDuel.Cloud.Auth;
using StarDuel.Cloud.Database;
using StarDuel.Cloud.Provider;

namespace StarDuel.Game.Scripts.Managers;

// The two sign-ins and the profile check behind them. A sign-in reports exactly one of its callbacks; the
// messages are fixed texts (no exception text, token or server message ever reaches the player). A later
// sign-in replaces the user; nothing signs out.
public sealed partial class ProfileManager
{
    private const string NotReadyMessage = "Cloud ยังไม่พร้อมใช้งาน";
    private const string GuestFailedMessage = "เกิดข้อผิดพลาดในการเข้าสู่ระบบ";
    private const string CredentialFailedMessage = "ยืนยันตัวตนกับ Cloud ล้มเหลว";
    private const int ProfileCheckAttempts = 3;

    /// <summary>Signs in with an account of the provider; <paramref name="onSuccess"/> gets the display name, <paramref name="onFailed"/> a message.</summary>
    public void LoginAccount(Action<string>? onSuccess, Action<string>? onFailed)
    {
        if (auth is null || cloud is null)
        {
            Report(onFailed, NotReadyMessage);
            return;
        }
        _ = SignInWithAccount(cloud.AccountProvider, auth, onSuccess, onFailed);
    }

    /// <summary>Signs in as a guest, named anew at every sign-in; callbacks as for <see cref="LoginAccount"/>.</summary>
    public void LoginGuest(Action<string>? onSuccess, Action<string>? onFailed)
    {
        if (auth is null)
        {
            Report(onFailed, NotReadyMessage);
            return;
        }
        _ = SignInAsGuest(auth, onSuccess, onFailed);
    }

    private async Task SignInWithAccount(AccountProvider provider, CloudAuth cloudAuth, Action<string>? onSuccess, Action<string>? onFailed)
    {
        var picked = provider.SignInAsync();
        await Ended(picked);
        if (picked.Status != TaskStatus.RanToCompletion)
        {
            LogFailure("Account sign-in", picked);
            Report(onFailed, picked.IsCanceled ? "ผู้ใช้ยกเลิกการล็อกอิน" : "เกิดข้อผิดพลาดในการเรียก Account Login");
            return;
        }

        // The identity token alone makes the credential; it is handed on and never kept or logged.
        var signIn = cloudAuth.SignInWithAccountAsync(AccountCredential.FromIdToken((await picked).IdToken));
        await Ended(signIn);
        if (signIn.Status != TaskStatus.RanToCompletion)
        {
            LogFailure("Account sign-in with the cloud service", signIn);
            Report(onFailed, signIn.IsCanceled ? "ยกเลิกการล็อกอินกับ Cloud" : CredentialFailedMessage);
            return;
        }
        // A sign-in that names no usable user is a failure, not a success without a profile.
        var signedIn = (await signIn).User;
        if (!IsUsable(signedIn))
        {
            Report(onFailed, CredentialFailedMessage);
            return;
        }

        user = signedIn;
        currentUsername = string.IsNullOrEmpty(user.DisplayName) ? "Player_" + RandomSuffix() : user.DisplayName;
        Log.Log("Login Account สำเร็จ! UID: " + user.UserId + ", Username: " + currentUsername);
        profileCheck = CheckProfile(user.UserId);
        Report(onSuccess, currentUsername);
    }

    private async Task SignInAsGuest(CloudAuth cloudAuth, Action<string>? onSuccess, Action<string>? onFailed)
    {
        var signIn = cloudAuth.SignInAsGuestAsync();
        await Ended(signIn);
        if (signIn.IsCanceled)
        {
            LogFailure("Guest sign-in", signIn);
            Report(onFailed, "การเข้าสู่ระบบถูกยกเลิก");
            return;
        }
        if (signIn.IsFaulted)
        {
            LogFailure("Guest sign-in", signIn);
            Report(onFailed, GuestFailureMessage(signIn.Exception.InnerExceptions));
            return;
        }
        var signedIn = (await signIn).User;
        if (!IsUsable(signedIn))
        {
            Report(onFailed, GuestFailedMessage);
            return;
        }

        user = signedIn;
        currentUsername = "Guest_" + RandomSuffix();
        Log.Log("Login Guest สำเร็จ! UID: " + user.UserId + ", Username: " + currentUsername);
        profileCheck = CheckProfile(user.UserId);
        Report(onSuccess, currentUsername);
    }

    /// <summary>
    /// Gives a new user the initial profile and completes one that is missing some of its fields, with the
    /// display name of the moment the node is read; a field that exists keeps its value. A check that fails in
    /// passing is tried again a few times. The profile's other requests wait until it has ended.
    /// </summary>
    private async Task CheckProfile(string uid)
    {
        if (ProfileOf(uid) is not { } node)
        {
            return;
        }
        for (int attempt = 1; ; attempt++)
        {
            var request = await CompleteProfile(uid, node);
            if (request is null)
            {
                return;
            }
            if (!FailedInPassing(request) || attempt == ProfileCheckAttempts)
            {
                LogFailure("Profile check", request);
                return;
            }
            await Task.Delay(Backoff.Delay(attempt, FirstRetryBackoff, MaxRetryBackoff));
        }
    }

    /// <summary>Reads the node and writes what is missing in one write; null when it ended well, else the request that failed.</summary>
    private async Task<Task?> CompleteProfile(string uid, DbRef node)
    {
        var read = node.ReadAsync();
        await Ended(read);
        if (read.Status != TaskStatus.RanToCompletion)
        {
            return read;
        }
        var write = SaveInitialUserData(uid, currentUsername, await read);
        await Ended(write);
        return write.Status == TaskStatus.RanToCompletion ? null : write;
    }

    /// <summary>
    /// Logs why a sign-in step did not succeed: the player sees only the fixed message, a maintainer needs the
    /// cause. Error messages carry no token (the clients never put one in a message).
    /// </summary>
    private void LogFailure(string step, Task ended)
    {
        if (ended.IsCanceled)
        {
            Log.Warning($"{step} was cancelled.");
            return;
        }
        var causes = ended.Exception?.InnerExceptions.Select(e => e is CloudException coded ? $"{coded.Message} (code {coded.Code})" : e.Message) ?? [];
        Log.Warning($"{step} failed: {string.Join("; ", causes)}");
    }

    /// <summary>The message of a failed guest sign-in: the last coded error among the failure's inner errors decides.</summary>
    internal static string GuestFailureMessage(IEnumerable<Exception> innerErrors)
    {
        string message = GuestFailedMessage;
        foreach (var error in innerErrors)
        {
            if (error is CloudException coded)
            {
                message = GetCloudErrorMessage(coded);
            }
        }
        return message;
    }

    private static string GetCloudErrorMessage(CloudException error) => error.Code switch
    {
        CloudErrorCodes.InternalError => "เกิดข้อผิดพลาดภายใน กรุณาลองใหม่",
        CloudErrorCodes.NoNetworkConnection => "ไม่มีการเชื่อมต่ออินเทอร์เน็ต",
        _ => string.Format(CultureInfo.InvariantCulture, "เกิดข้อผิดพลาด (รหัส: {0})", error.Code),
    };

    // The user id names the profile node; one that is not a single child name would address another place.
    private static bool IsUsable(CloudUser signedIn) => DbPath.IsValidName(signedIn.UserId);

    private string RandomSuffix() => Random.Range(1000, 9999).ToString(CultureInfo.InvariantCulture);
}
