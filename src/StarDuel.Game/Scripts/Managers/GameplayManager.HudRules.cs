using System.Globalization;
using StarDuel.Engine.Maths;

namespace StarDuel.Game.Scripts.Managers;

// The HUD's fixed mappings: hit-point text and bar colour, the low hit-point warning, the skill icon.
public sealed partial class GameplayManager
{
    private static readonly Color BarRed = new(1, 0, 0, 1);
    private static readonly Color BarYellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color BarGreen = new(0, 1, 0, 1);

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
