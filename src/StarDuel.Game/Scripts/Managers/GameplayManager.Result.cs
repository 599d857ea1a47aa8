using System.Collections;
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts.Managers;

// The end of the match: each device decides its own result from the kill counts (a tie is a win on both),
// shows and records it once, and leaves for the lobby when the player asks.
public sealed partial class GameplayManager
{
    private void EndMatch()
    {
        var (mine, enemy) = ReadKills();
        string localShip = localPlayer.IsAlive() ? ShipName(localPlayer) : "MyShip";
        string remoteShip = remotePlayer.IsAlive() ? ShipName(remotePlayer) : "Unknown";
        ShowResultScreen(mine >= enemy, localShip, remoteShip, OpponentName());
    }

    /// <summary>The opponent ship's owner, else the first other player, else "Enemy"; a ship whose owner is gone falls through.</summary>
    private string OpponentName()
    {
        if (remotePlayer.IsAlive() && remotePlayer.GetComponent<NetView>()?.Owner is { } owner)
        {
            return owner.Nickname;
        }
        var others = Client.OtherMembers;
        return others.Count > 0 ? others[0].Nickname : "Enemy";
    }

    /// <summary>Opens and fills the result panel and records the result; the ship names pick the two pictures.</summary>
    public void ShowResultScreen(bool isWinner, string localShipName, string remoteShipName, string remotePlayerName)
    {
        if (resultPanel is not null)
        {
            resultPanel.SetActive(true);
            StartRoutine(ScaleTweenRoutine(resultPanel.Transform));
        }
        if (resultRoomNumber is not null && Client.Room is { } room)
        {
            resultRoomNumber.Text = room.Name;
        }
        if (localResultName is not null)
        {
            localResultName.Text = Client.LocalMember.Nickname;
        }
        FillSide(isWinner ? WinnerStyle : LoserStyle, localResultOutline, localResultStatus, localResultCoins);
        FillSide(isWinner ? LoserStyle : WinnerStyle, remoteResultOutline, remoteResultStatus, remoteResultCoins);
        ShowShipPicture(localResultShip, localShipName);
        ShowShipPicture(remoteResultShip, remoteShipName);
        // Recorded once per battle, without waiting for or looking at the outcome.
        ProfileManager.Instance?.RecordMatchResult(isWinner, remotePlayerName, isWinner ? WinReward : LossReward, null);
        if (remoteResultName is not null)
        {
            remoteResultName.Text = remotePlayerName;
        }
        if (btnReturnToMenu is not null)
        {
            btnReturnToMenu.OnClick.RemoveAllListeners();
            btnReturnToMenu.OnClick.AddListener(LeaveRoom);
        }
    }

    /// <summary>Leaves the room; the lobby is loaded once the client reports the room left.</summary>
    public void LeaveRoom() => Client.ExitRoom(asInactive: true);

    /// <summary>Whatever made the device leave the room, the battle ends in the lobby.</summary>
    public override void OnRoomExited() => Device.Scenes.Load("LobbyScene");

    private static void FillSide(ResultStyle style, UiOutline? outline, UiLabel? status, UiLabel? coins)
    {
        if (outline is not null)
        {
            outline.EffectColor = style.Outline;
        }
        if (status is not null)
        {
            status.Text = style.Status;
            status.Color = style.StatusColor;
        }
        if (coins is not null)
        {
            coins.Text = style.Coins;
        }
    }

    // Each side shows the picture of the ship it flew ("Ship1" to "Ship3"); a ship that is gone ("MyShip",
    // "Unknown") has none, so the picture is hidden rather than left as the scene's blank placeholder.
    private void ShowShipPicture(UiImage? image, string shipName)
    {
        if (image is null)
        {
            return;
        }
        if (Device.Resources.Load<Sprite>("Images/" + shipName) is { } sprite)
        {
            image.Sprite = sprite;
        }
        else
        {
            image.SceneObject.SetActive(false);
        }
    }

    /// <summary>Scales the panel in from nothing with an overshoot, ending at exactly full size after 0.4 s of frame time.</summary>
    private IEnumerator ScaleTweenRoutine(Transform target)
    {
        float elapsed = 0;
        target.LocalScale = Vector3.Zero;
        while (elapsed < PanelTweenDuration)
        {
            elapsed += Time.DeltaTime;
            float ease = EaseOutBack(elapsed / PanelTweenDuration);
            target.LocalScale = new Vector3(ease, ease, ease);
            yield return null;
        }
        target.LocalScale = Vector3.One;
    }

    private static string ShipName(PlayerController ship) => ship.SceneObject.Name.Replace("(Clone)", "");
}
