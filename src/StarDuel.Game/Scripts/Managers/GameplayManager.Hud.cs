using System.Globalization;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scripts.Managers;

// The battle HUD: the code-made clock and score texts, the ping line, both health bars, the low hit-point
// warning, the skill cooldown, the local player's line and skill icon, and the kill message.
// "p1" widgets always serve the local ship and "p2" the opponent's, on both devices.
public sealed partial class GameplayManager
{
    private static readonly Color BarRed = new(1, 0, 0, 1);
    private static readonly Color BarYellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color BarGreen = new(0, 1, 0, 1);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>Registers the local ship: the camera, radar and health bars follow it from now on.</summary>
    public void SetLocalPlayer(PlayerController player)
    {
        localPlayer = player;
        if (playerInfoText is not null)
        {
            playerInfoText.Text = "Player: " + Client.LocalMember.Nickname + " | Ship: " + ShipName(player);
        }
        if (skillIconImage is not null && Device.Resources.Load<Sprite>(SkillIconPath(player.skillType)) is { } icon)
        {
            skillIconImage.Sprite = icon;
        }
    }

    /// <summary>Shows "KILL +1" for 1.5 s; every call shows its own message.</summary>
    public void ShowKillMessage()
    {
        if (Device.Scenes.FindFirst<UiCanvas>() is not { } canvas)
        {
            return;
        }
        var message = AddText(canvas, "KillMessage", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(300, 100), 50, new Color(1, 0, 0, 1));
        message.Text = "KILL +1";
        Destroy(message.SceneObject, 1.5f);
    }

    private void CreateMatchUI()
    {
        var canvas = UiCanvas.Of(playerInfoText) ?? Device.Scenes.FindFirst<UiCanvas>();
        if (canvas is null)
        {
            return;
        }
        matchTimerText = AddText(canvas, "MatchTimerText", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(200, 40), 24, White);
        scoreText = AddText(canvas, "ScoreText", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(300, 40), 20, BarYellow);
    }

    /// <summary>A centred, black-outlined label under the canvas, placed by its local layout values.</summary>
    private static UiLabel AddText(UiCanvas canvas, string name, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var rect = holder.AddComponent<UiRect>();
        var label = holder.AddComponent<UiLabel>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
        rect.Size = size;
        label.Alignment = TextAlign.Centre;
        label.FontSize = fontSize;
        label.Color = color;
        label.OutlineWidth = 0.2f;
        label.OutlineColor = Black;
        return label;
    }

    private void UpdatePing()
    {
        if (pingText is not null && Client.IsConnected)
        {
            pingText.Text = "Ping: " + Client.PingMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms";
        }
    }

    private void UpdateHealthBars()
    {
        if (localPlayer.IsAlive())
        {
            float ratio = ShowHitPoints(localPlayer, p1HpText, p1HpFill);
            UpdateLowHitPointWarning(ratio);
        }
        if (remotePlayer.IsAlive())
        {
            ShowHitPoints(remotePlayer, p2HpText, p2HpFill);
        }
    }

    private static float ShowHitPoints(PlayerController ship, UiLabel? text, UiRect? fill)
    {
        float ratio = ship.currentHp / ship.maxHp;
        if (text is not null)
        {
            text.Text = FormatHitPoints(ship.currentHp, ship.maxHp);
        }
        if (fill is not null)
        {
            fill.Transform.LocalScale = new Vector3(ratio, 1, 1);
            if (fill.GetComponent<UiImage>() is { } image)
            {
                image.Color = HealthBarColor(ratio);
            }
        }
        return ratio;
    }

    private void UpdateLowHitPointWarning(float ratio)
    {
        if (lowHPWarning is null)
        {
            return;
        }
        if (!ShowsLowHitPointWarning(ratio))
        {
            lowHPWarning.SetActive(false);
            return;
        }
        lowHPWarning.SetActive(true);
        if (lowHPWarning.GetComponent<UiAlphaGroup>() is { } group)
        {
            group.Alpha = LowHitPointWarningAlpha((float)Time.UnscaledTime);
        }
    }

    private void UpdateSkillUI()
    {
        if (localPlayer.IsAlive() && skillCooldownImage is not null)
        {
            var ship = localPlayer;
            skillCooldownImage.FillAmount = ship.currentCooldown > 0 ? ship.currentCooldown / ship.maxCooldown : 0;
        }
    }

    /// <summary>"73 / 120": hit points rounded up, both in their shortest plain form.</summary>
    internal static string FormatHitPoints(float currentHp, float maxHp) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", MathF.Ceiling(currentHp), maxHp);

    /// <summary>Green at full, yellow at half, red at empty, blended in between.</summary>
    internal static Color HealthBarColor(float ratio) => ratio > 0.5f
        ? Color.Lerp(BarYellow, BarGreen, (ratio - 0.5f) * 2)
        : Color.Lerp(BarRed, BarYellow, ratio * 2);

    /// <summary>The warning shows while the local ship is alive and below 30 % of its hit points.</summary>
    internal static bool ShowsLowHitPointWarning(float ratio) => ratio > 0 && ratio < 0.3f;

    /// <summary>Pulses from 0.1 to 0.5 and back every 0.4 s of running time.</summary>
    internal static float LowHitPointWarningAlpha(float runningTime) => 0.1f + GameMath.PingPong(2 * runningTime, 0.4f);

    internal static string SkillIconPath(int skillType) => skillType switch
    {
        1 => "Images/icon_shield",
        2 => "Images/icon_nova",
        3 => "Images/icon_seeker",
        _ => "Images/icon_stun",
    };
}
