/*
 * Checks the floating damage number: how a value becomes text, and how the object moves, fades and
 * removes itself. The timed tests step a device in fixed frames of 0.05 s, so positions and
 * opacity can be worked out from the number of steps.
 */
using System.Numerics;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;

namespace StarDuel.Game.Tests;

public class EffectsTests
{
    /// <summary>
    /// Covers both signs of the rounding rule; -0.4 must show as "0", without the minus sign of a
    /// negative zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(1.5f, "2")]
    [InlineData(0.5f, "0")]
    [InlineData(1.25f, "1")]
    [InlineData(50f, "50")]
    [InlineData(-0.4f, "0")]
    [InlineData(-2.5f, "-2")]
    [InlineData(-3.6f, "-4")]
    public void Damage_numbers_round_halves_to_even(float damage, string shown) =>
        Assert.Equal(shown, FloatingText.FormatDamage(damage));

    [Fact]
    public void A_damage_number_jumps_once_then_rises_and_fades_for_half_a_second()
    {
        using var harness = new DeviceHarness(0.05f);
        var device = harness.AddDevice("d", BattleTemplates.Register);
        var (text, start) = DeviceHarness.On(device, () =>
        {
            var made = device.Templates.Create("FloatingText", new Vector3(2, 3.5f, 0), Quaternion.Identity)!;
            made.GetComponent<FloatingText>()!.Setup(12.5f);
            return (made, made.Transform.Position);
        });
        var label = text.GetComponent<TextLabel>()!;
        Assert.Equal("12", label.Text);
        // The jump moves the text from (2, 3.5) by up to 0.5 to either side and up to 0.5 upwards.
        Assert.InRange(start.X, 1.5f, 2.5f);
        Assert.InRange(start.Y, 3.5f, 4f);

        harness.Step(4);
        Assert.False(text.IsDestroyed);
        // Four steps are 0.2 s: a rise of 0.3, and an opacity of 1 - 0.2 / 0.5 = 0.6.
        Assert.Equal(start.Y + 0.3f, text.Transform.Position.Y, 3);
        Assert.Equal(start.X, text.Transform.Position.X);
        Assert.Equal(0.6f, label.Color.A, 3);

        // Nine steps in total, 0.45 s, leave the text alive; eleven, 0.55 s, are past its end.
        harness.Step(5);
        Assert.False(text.IsDestroyed);
        harness.Step(2);
        Assert.True(text.IsDestroyed);
    }

    [Fact]
    public void A_floating_text_without_a_label_ignores_setup_and_removes_itself()
    {
        using var harness = new DeviceHarness(0.05f);
        var device = harness.AddDevice("d");
        var bare = DeviceHarness.On(device, () =>
        {
            var made = new SceneObject("Bare");
            made.AddComponent<FloatingText>().Setup(5);
            return made;
        });
        Assert.Equal(Vector3.Zero, bare.Transform.Position);
        harness.Step(2);
        Assert.True(bare.IsDestroyed);
    }
}
