using System.Globalization;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Contract;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

// Finding an opponent: the connection chain, quick match, create by number with a map choice, join by name
// (list row or search), the room list, and failed joins. Every path to a room first publishes the equipped
// ship and skill; once the client is in a room the waiting room takes over.
public sealed partial class LobbyManager
{
    private const int RoomPlaces = 2;
    private const int FirstRoomNumber = 100000;

    // The engine's integer range excludes its upper end: numbers run from 100000 to 999998.
    private const int RoomNumberEnd = 999999;

    public override void OnConnectionReady()
    {
        UpdateStatus("Connected successfully!");
        Client.EnterLobby();
    }

    public override void OnLobbyEntered()
    {
        UpdateStatus("Ready! Press button to enter room");
        EnablePlayButtons(true);
    }

    /// <summary>Whatever the cause, connects again at once (no delay, no count), except after logout.</summary>
    public override void OnConnectionClosed(ConnectionEndCause cause)
    {
        UpdateStatus("Disconnected...");
        EnablePlayButtons(false);
        if (!loggingOut)
        {
            Client.Connect();
        }
    }

    public override void OnRoomListChanged(IReadOnlyList<RoomListing> rooms)
    {
        Log.Log(string.Create(CultureInfo.InvariantCulture, $"Found {rooms.Count} rooms"));
        if (!roomListContent.IsAlive() || !roomItemPrefab.IsAlive())
        {
            return;
        }
        foreach (var child in roomListContent.Children.ToArray())
        {
            child.SceneObject.Destroy();
        }
        foreach (var room in rooms)
        {
            if (!room.IsRemovedFromList && room.IsOpen && room.IsVisible)
            {
                AddRoomRow(room);
            }
        }
    }

    /// <summary>No open room to join: creates a two-place quick-match room under a fresh number; the published ship and skill stand.</summary>
    public override void OnAnyRoomEnterFailed(short code, string message)
    {
        UpdateStatus("No room found. Creating a new one...");
        Client.OpenNewRoom(NewRoomNumber(), new RoomSettings { MaxPlayers = RoomPlaces, IsVisible = true, IsOpen = true });
    }

    public override void OnRoomEnterFailed(short code, string message)
    {
        // The service's message quotes the room's name, which another player chose.
        message = Printable(message);
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Join Room Failed: {code} - {message}"));
        UpdateStatus(code == FailureCodes.RoomFull ? "Room is full!" : "Failed to join room: " + message);
        EnablePlayButtons(true);
    }

    /// <summary>A creation refused (a number already taken) is reported like a failed join, so the player can try again.</summary>
    public override void OnRoomOpenFailed(short code, string message)
    {
        message = Printable(message);
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Create Room Failed: {code} - {message}"));
        UpdateStatus("Failed to create room: " + message);
        EnablePlayButtons(true);
    }

    public void OnPlayButtonClicked()
    {
        EnablePlayButtons(false);
        UpdateStatus("Searching for room (Quick Match)...");
        PublishLoadout();
        Client.EnterAnyRoom();
    }

    public void OnCreateRoomClicked() => ShowRoomPanel();

    /// <summary>Opens the create-room panel with a fresh room number; the map choice is kept from before.</summary>
    public void ShowRoomPanel()
    {
        SetPanel(mainPanel, false);
        SetPanel(inventoryPanel, false);
        SetPanel(roomPanel, true);
        SetPanel(settingsPanel, false);
        SetPanel(waitingRoomPanel, false);
        SetText(roomNumberText, NewRoomNumber());
        SetText(roomModeText, "1 VS 1 (Quick Match)");
    }

    public void NextMap()
    {
        selectedMapIndex = selectedMapIndex + 1 >= Maps.All.Count ? 0 : selectedMapIndex + 1;
        SetText(createRoomMapNameText, Maps.All[selectedMapIndex].Name);
    }

    public void PrevMap()
    {
        selectedMapIndex = selectedMapIndex - 1 < 0 ? Maps.All.Count - 1 : selectedMapIndex - 1;
        SetText(createRoomMapNameText, Maps.All[selectedMapIndex].Name);
    }

    /// <summary>Creates the room shown on the panel, carrying the chosen map; the play buttons are not touched.</summary>
    public void OnCreateRoomConfirm()
    {
        string roomName = roomNumberText.IsAlive() ? roomNumberText.Text : NewRoomNumber();
        UpdateStatus("Creating room " + roomName + "...");
        PublishLoadout();
        Client.OpenNewRoom(roomName, new RoomSettings
        {
            MaxPlayers = RoomPlaces,
            IsVisible = true,
            IsOpen = true,
            Properties = new PropertyTable { { PropertyKeys.MapIndex, selectedMapIndex } },
            ListedInLobby = [PropertyKeys.MapIndex],
        });
    }

    /// <summary>Joins the room whose name is typed, taken whole; an empty field does nothing at all.</summary>
    public void OnSearchRoom()
    {
        if (!roomSearchInput.IsAlive() || string.IsNullOrEmpty(roomSearchInput.Text))
        {
            return;
        }
        string roomName = roomSearchInput.Text;
        UpdateStatus("Searching for room " + roomName + "...");
        PublishLoadout();
        Client.EnterRoom(roomName);
    }

    public void JoinRoomByName(string roomName)
    {
        UpdateStatus("Joining room " + Printable(roomName) + "...");
        PublishLoadout();
        Client.EnterRoom(roomName);
    }

    /// <summary>
    /// One property update before every join or create: the equipped ship and skill, carried into the room.
    /// An index outside the catalog (a stored one) is published as 0, the index every reader falls back to,
    /// so the battle always finds a ship template. "IsReady" is cleared too, so a flag left from an earlier
    /// room never shows the newcomer as ready.
    /// </summary>
    private void PublishLoadout() =>
        Client.LocalMember.UpdateProperties(new PropertyTable
        {
            { PropertyKeys.ShipType, IsShip(equippedShipIndex) ? equippedShipIndex : 0 },
            { PropertyKeys.SkillType, IsSkill(equippedSkillIndex) ? equippedSkillIndex : 0 },
            { PropertyKeys.IsReady, false },
        });

    private string NewRoomNumber() => Random.Range(FirstRoomNumber, RoomNumberEnd).ToString(CultureInfo.InvariantCulture);

    /// <summary>One row: "Room: name" and "count / max"; a click on its first button joins that room by its exact name.</summary>
    private void AddRoomRow(RoomListing room)
    {
        var row = Device.Templates.Copy(roomItemPrefab!, roomListContent);
        if (row is null)
        {
            return;
        }
        row.SetActive(true);
        foreach (var label in row.GetComponentsInChildren<UiLabel>(includeInactive: true))
        {
            if (label.Name == "RoomNameText")
            {
                label.Text = "Room: " + Printable(room.Name);
            }
            else if (label.Name == "RoomPlayersText")
            {
                label.Text = room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " / " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
            }
        }
        string name = room.Name;
        // The list may be built while its panel is hidden, so inactive objects are searched too.
        row.GetComponentInChildren<UiPushButton>(includeInactive: true)?.OnClick.AddListener(() => JoinRoomByName(name));
    }

    /// <summary>
    /// A name another player chose, as it is shown: control characters (line breaks among them) are dropped so
    /// a name can neither break the layout nor start a forged line in the debug log. Joins always use the exact name.
    /// </summary>
    private static string Printable(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Where(c => !char.IsControl(c))) : text;
}
