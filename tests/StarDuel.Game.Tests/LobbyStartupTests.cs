/*
 * Covers the lobby on a single device without a profile service: connecting, switching panels,
 * volume sliders, disconnecting, logging out and pointer clicks. Each test builds its own
 * LobbyDevices, prepares whatever the lobby reads while starting (a connection, a stored volume,
 * an input source), and only then loads the scene. Connection progress is awaited through the play
 * button, which turns interactive once the client is in the lobby. Most checks read the manager's
 * own UI objects, the rest the client, the stored settings and the log.
 */
using System.Globalization;
using StarDuel.Engine.Diagnostics;
using StarDuel.Engine.Input;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

public class LobbyStartupTests
{
    [Fact]
    public void Without_a_profile_service_the_lobby_connects_under_a_random_name_and_its_buttons_wait_for_the_lobby()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var manager = lobby.Lobby(device);

        Assert.True(Multiplayer.NetSession.Of(device).FollowRoomScene);
        var lines = LogLines(device, LogLevel.Log);
        int missing = lines.IndexOf("Failed to load user data!");
        // IndexOf gives -1 for an absent line, and any found index would be greater than that, so
        // the first line's presence is checked as well as the order.
        Assert.True(missing >= 0 && lines.IndexOf("Connecting to server...") > missing);
        Assert.Equal("Connecting to server...", manager.statusText!.Text);
        Assert.False(manager.playButton!.Interactable);
        Assert.False(manager.createRoomButton!.Interactable);
        Assert.Matches("^Player_[0-9]{4}$", Client(device).Nickname);
        // The prefix "Player_" is seven characters long, so the slice leaves the four digits; both
        // bounds are inclusive, which rules out 9999.
        Assert.InRange(int.Parse(Client(device).Nickname[7..], CultureInfo.InvariantCulture), 1000, 9998);
        // No profile was loaded, so the name label still shows its placeholder.
        Assert.Equal("Player\n...", manager.playerNameText!.Text);

        lobby.Until(() => manager.playButton.Interactable, "the lobby");
        Assert.Equal("Ready! Press button to enter room", manager.statusText.Text);
        Assert.True(manager.createRoomButton.Interactable);
        Assert.Contains("Connected successfully!", LogLines(device));
        lobby.Until(() => manager.playersOnlineText!.Text == "Players Online: 1", "the online count");
    }

    /// <summary>
    /// How far the client has got before the lobby scene loads.
    /// </summary>
    public enum ClientState { Connected, InLobby }

    /// <summary>
    /// A client that is only connected still has to enter the lobby, so the buttons start off; one
    /// already in the lobby can play at once.
    /// </summary>
    [Theory]
    [InlineData(ClientState.Connected, "Entering Lobby...", false)]
    [InlineData(ClientState.InLobby, "Ready! Press button to enter room", true)]
    public void A_lobby_loaded_while_connected_carries_on_from_where_the_client_stands(ClientState state, string status, bool buttonsOn)
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        On(device, () => Client(device).Connect());
        lobby.Until(() => Client(device).IsReady, "the connection");
        if (state == ClientState.InLobby)
        {
            On(device, () => Client(device).EnterLobby());
            lobby.Until(() => Client(device).InLobby, "the lobby");
        }

        var manager = lobby.Lobby(device);

        Assert.Equal(status, manager.statusText!.Text);
        Assert.Equal(buttonsOn, manager.playButton!.Interactable);
        Assert.Equal(buttonsOn, manager.createRoomButton!.Interactable);
        lobby.Until(() => manager.playButton.Interactable, "the lobby");
        // The connection was made before this lobby existed, so its success line must not appear
        // even after the lobby is ready.
        Assert.DoesNotContain("Connected successfully!", LogLines(device));
    }

    [Fact]
    public void Panels_switch_as_a_whole_and_the_overlays_stay_until_closed_or_the_main_panel_returns()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        // Lists the panels in the order main, inventory, room, settings, waiting room, tutorial,
        // so that one comparison also catches a panel left open by mistake.
        bool[] Shown() => [m.mainPanel!.ActiveSelf, m.inventoryPanel!.ActiveSelf, m.roomPanel!.ActiveSelf, m.settingsPanel!.ActiveSelf, m.waitingRoomPanel!.ActiveSelf, m.tutorialPanel!.ActiveSelf];

        Assert.Equal([true, false, false, false, false, false], Shown());
        // Switching to the inventory closes the settings but leaves the tutorial open.
        On(device, () => { m.OnTutorialClicked(); m.OnSettingsClicked(); m.ShowInventoryPanel(); });
        Assert.Equal([false, true, false, false, false, true], Shown());
        On(device, () => { m.OnSettingsClicked(); m.ShowRoomPanel(); });
        Assert.Equal([false, false, true, false, false, true], Shown());
        // Opening the settings keeps the room panel beneath it active, and closing the tutorial
        // affects nothing else.
        On(device, () => { m.OnSettingsClicked(); m.OnCloseTutorialClicked(); });
        Assert.Equal([false, false, true, true, false, false], Shown());
        // Returning to the main panel closes the tutorial, which the other switches left open.
        On(device, () => { m.OnCloseSettingsClicked(); m.OnTutorialClicked(); m.ShowMainPanel(); });
        Assert.Equal([true, false, false, false, false, false], Shown());
    }

    [Fact]
    public void The_sliders_start_at_the_stored_volumes_store_nothing_themselves_and_pass_each_move_to_the_audio_player()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        // Stored before the lobby loads, because the sliders take their values at start-up.
        device.Settings.SetFloat(AudioManager.MusicVolumeKey, 0.3f);
        var m = lobby.Lobby(device);

        Assert.NotNull(On(device, () => AudioManager.Instance));
        // The master and effects volumes have no stored value and start at 1.
        Assert.Equal([1f, 0.3f, 1f], [m.volumeSlider!.Value, m.musicSlider!.Value, m.sfxSlider!.Value]);
        // Giving a slider its starting value must not count as a move, or the defaults would be
        // written to the settings.
        Assert.False(device.Settings.HasKey(AudioManager.MasterVolumeKey));
        Assert.False(device.Settings.HasKey(AudioManager.SFXVolumeKey));

        On(device, () => m.sfxSlider.Value = 0.25f);
        // The fallback of -1 differs from the expected value, so a missing key fails the check.
        Assert.Equal(0.25f, device.Settings.GetFloat(AudioManager.SFXVolumeKey, -1));
        Assert.False(device.Settings.HasKey(AudioManager.MasterVolumeKey));
    }

    [Fact]
    public void A_disconnection_turns_the_play_buttons_off_and_reconnects_at_once_but_logout_goes_to_the_login_screen_for_good()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var m = lobby.Lobby(device);
        lobby.Until(() => m.playButton!.Interactable, "the lobby");

        On(device, () => Client(device).Disconnect());
        lobby.Harness.Step();
        Assert.Equal("Disconnected...", m.statusText!.Text);
        Assert.False(m.playButton!.Interactable);
        // One step after the loss the client is already reconnecting, although the label still
        // reports the disconnection.
        Assert.NotEqual(Multiplayer.ClientStatus.Disconnected, Client(device).Status);
        lobby.Until(() => m.playButton.Interactable, "the lobby again");

        On(device, m.OnLogoutButtonClicked);
        lobby.Harness.Step(3);
        Assert.Equal("LoginScene", device.Scenes.ActiveSceneName);
        // The extra second gives an unwanted reconnection time to show itself; after a logout the
        // client has to stay disconnected.
        lobby.Harness.RunFor(1);
        Assert.Equal(Multiplayer.ClientStatus.Disconnected, Client(device).Status);
    }

    [Fact]
    public void Clicks_reach_the_lobby_buttons_through_the_layout_but_not_through_an_open_overlay()
    {
        using var lobby = new LobbyDevices();
        var device = lobby.Add("A");
        var pointer = new ScriptedInput();
        device.Input.Source = pointer;
        var m = lobby.Lobby(device);
        lobby.Until(() => m.playButton!.Interactable, "the lobby");
        // Taken once and reused, so the same screen point is clicked both under the open overlay
        // and after it has closed.
        var quickMatch = On(device, () => m.playButton!.Rect().ScreenRect.Centre);

        Click(lobby, pointer, On(device, () => m.settingsButton!.Rect().ScreenRect.Centre));
        Assert.True(m.settingsPanel!.ActiveSelf);
        Click(lobby, pointer, quickMatch);
        // Had the click passed through the overlay, a quick match would have started; the button
        // staying interactive shows that it did not.
        Assert.True(m.playButton!.Interactable);

        Click(lobby, pointer, On(device, () => m.closeSettingsButton!.Rect().ScreenRect.Centre));
        Assert.False(m.settingsPanel.ActiveSelf);
        Click(lobby, pointer, quickMatch);
        Assert.Equal("Searching for room (Quick Match)...", m.statusText!.Text);
    }

    /// <summary>
    /// Sends the click through the device's input and layout, unlike the imported Click, which it
    /// hides and which invokes the button's handler directly. The step lets the frame process the
    /// click before the caller checks its effect.
    /// </summary>
    private static void Click(LobbyDevices lobby, ScriptedInput pointer, System.Numerics.Vector2 at)
    {
        pointer.Click(at);
        lobby.Harness.Step();
    }
}
