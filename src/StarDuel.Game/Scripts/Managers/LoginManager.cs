using System.Collections;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scripts.Managers;

/// <summary>
/// The login screen of the first scene: waits up to ten seconds of frame time for the profile service to be
/// ready, runs one sign-in at a time (a press while one runs is ignored), shows its outcome, and half a second
/// after a success loads the lobby. Missing scene references are skipped; the title is never changed.
/// </summary>
public sealed class LoginManager : Behaviour
{
    private const float CloudWaitLimit = 10f;

    // Scene.
    public UiLabel? titleText;
    public UiLabel? statusText;
    public UiLabel? errorText;
    public UiPushButton? accountButton;
    public UiPushButton? guestButton;

    private bool isLoggingIn;

    /// <summary>Click handler of the account button.</summary>
    public void LoginAccount()
    {
        if (BeginSignIn("Logging in with Account...", "ProfileManager not found!") is { } profile)
        {
            profile.LoginAccount(OnLoginSuccess, OnLoginFailed);
        }
    }

    /// <summary>Click handler of the guest button.</summary>
    public void LoginGuest()
    {
        if (BeginSignIn("Logging in as Guest...", "ไม่พบ ProfileManager!") is { } profile)
        {
            profile.LoginGuest(OnLoginSuccess, OnLoginFailed);
        }
    }

    protected override void OnStart()
    {
        LockLandscape();
        SetError("");
        SetStatus(ProfileManager.Instance is not null ? "System Initializing..." : "Loading Cloud...");
        StartRoutine(WaitForCloud());
    }

    private void LockLandscape()
    {
        var screen = Device.Screen;
        screen.AutoRotateToPortrait = false;
        screen.AutoRotateToPortraitUpsideDown = false;
        screen.AutoRotateToLandscapeLeft = true;
        screen.AutoRotateToLandscapeRight = true;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>Shows the sign-in as started; the profile service to ask, or null when there is nothing to do.</summary>
    private ProfileManager? BeginSignIn(string status, string missingServiceMessage)
    {
        if (isLoggingIn)
        {
            return null;
        }
        SetError("");
        SetStatus(status);
        EnableButtons(false);
        isLoggingIn = true;
        if (ProfileManager.Instance is not { } profile || !profile.IsAlive())
        {
            OnLoginFailed(missingServiceMessage);
            return null;
        }
        return profile;
    }

    private void OnLoginSuccess(string username)
    {
        isLoggingIn = false;
        SetStatus("Login successful! Welcome " + username);
        Invoke(nameof(LoadLobby), 0.5f);
    }

    private void OnLoginFailed(string errorMessage)
    {
        isLoggingIn = false;
        SetStatus("Login failed");
        SetError(errorMessage);
        EnableButtons(true);
    }

    private void LoadLobby() => Device.Scenes.Load("LobbyScene");

    // The first step runs at once, so a service that is already ready unlocks the buttons before the first frame is drawn.
    private IEnumerator WaitForCloud()
    {
        float elapsed = 0;
        while (true)
        {
            if (ProfileManager.Instance is { } profile && profile.IsAlive() && profile.IsCloudReady())
            {
                SetStatus("Ready to login");
                EnableButtons(true);
                yield break;
            }
            elapsed += Time.DeltaTime;
            if (elapsed > CloudWaitLimit)
            {
                SetStatus("Cloud connection failed");
                SetError("Cannot connect to server\nPlease check your internet connection");
                yield break;
            }
            yield return null;
        }
    }

    private void SetStatus(string msg)
    {
        if (statusText is not null)
        {
            statusText.Text = msg;
        }
    }

    private void SetError(string msg)
    {
        if (errorText is not null)
        {
            errorText.Text = msg;
            errorText.SceneObject.SetActive(msg.Length > 0);
        }
    }

    private void EnableButtons(bool on)
    {
        if (accountButton is not null)
        {
            accountButton.Interactable = on;
        }
        if (guestButton is not null)
        {
            guestButton.Interactable = on;
        }
    }
}
