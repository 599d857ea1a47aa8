using StarDuel.Engine.Maths;

namespace StarDuel.Game.Scripts.Managers;

// How each side of the result panel looks, and the panel's pop-in curve.
public sealed partial class GameplayManager
{
    internal const int WinReward = 190;
    internal const int LossReward = 10;
    private const float PanelTweenDuration = 0.4f;

    internal static readonly ResultStyle WinnerStyle = new(new Color(0.2f, 0.8f, 0.4f, 1), "ชัยชนะ +", new Color(1, 0.8f, 0.2f, 1), "190");
    internal static readonly ResultStyle LoserStyle = new(new Color(0.8f, 0.2f, 0.2f, 1), "พ่ายแพ้ +", new Color(1, 0.4f, 0.4f, 1), "10");

    /// <summary>Ease-out-back: 0 at t = 0, about 1.1 near t = 0.58, 1 at t = 1; not clamped.</summary>
    internal static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        float u = t - 1;
        return 1 + c3 * u * u * u + c1 * u * u;
    }

    /// <summary>One side's frame colour, status text and colour, and reward text.</summary>
    internal sealed record ResultStyle(Color Outline, string Status, Color StatusColor, string Coins);
}
