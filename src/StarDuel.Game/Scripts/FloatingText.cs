using System.Globalization;
using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Scripts;

/// <summary>
/// The damage number over a hit ship: it jumps once to a random spot near where it was made, rises and fades,
/// and destroys itself when fully faded (0.5 s and 0.75 units with the defaults and an opaque label).
/// </summary>
public sealed class FloatingText : Behaviour
{
    /// <summary>Rise speed, world units per second.</summary>
    public float moveSpeed = 1.5f;

    /// <summary>Alpha lost per second.</summary>
    public float fadeSpeed = 2;

    private TextLabel? textMesh;
    private Color textColor;

    protected override void OnCreate()
    {
        textMesh = GetComponent<TextLabel>();
        if (textMesh is not null)
        {
            textColor = textMesh.Color;
        }
    }

    /// <summary>Shows <paramref name="damageAmount"/> as a whole number and jitters the position once.</summary>
    public void Setup(float damageAmount)
    {
        if (textMesh is null)
        {
            return;
        }
        textMesh.Text = FormatDamage(damageAmount);
        float a = Random.Range(-0.5f, 0.5f);
        float b = Random.Range(0f, 0.5f);
        Transform.Position += new Vector3(a, b, 0);
    }

    protected override void OnUpdate()
    {
        Transform.Position += new Vector3(0, moveSpeed * Time.DeltaTime, 0);
        // Without a label nothing would ever fade it out, so it goes at once instead of living forever.
        if (textMesh is null)
        {
            Destroy(SceneObject);
            return;
        }
        textColor = textColor.WithAlpha(textColor.A - fadeSpeed * Time.DeltaTime);
        textMesh.Color = textColor;
        if (textColor.A <= 0)
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>The nearest whole number, halves to the even neighbour, as plain decimal digits.</summary>
    internal static string FormatDamage(float damageAmount)
    {
        double rounded = Math.Round((double)damageAmount, MidpointRounding.ToEven);
        return rounded == 0 ? "0" : rounded.ToString("F0", CultureInfo.InvariantCulture);
    }
}
