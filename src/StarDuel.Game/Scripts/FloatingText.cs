using System.Globalization;
using StarDuel.Engine.Objects;

namespace StarDuel.Game.Scripts;

/// <summary>The damage number over a hit ship: it jumps to a random spot near its start, rises and fades out, then removes itself.</summary>
public sealed class FloatingText : Behaviour
{
    /// <summary>Rise speed, world units per second.</summary>
    public float moveSpeed = 1.5f;

    /// <summary>Alpha lost per second.</summary>
    public float fadeSpeed = 2;

    /// <summary>Shows <paramref name="damageAmount"/> as a whole number and jitters the position once.</summary>
    public void Setup(float damageAmount)
    {
    }

    /// <summary>The nearest whole number, halves to the even neighbour, as plain decimal digits.</summary>
    internal static string FormatDamage(float damageAmount)
    {
        double rounded = Math.Round((double)damageAmount, MidpointRounding.ToEven);
        return rounded == 0 ? "0" : rounded.ToString("F0", CultureInfo.InvariantCulture);
    }
}
