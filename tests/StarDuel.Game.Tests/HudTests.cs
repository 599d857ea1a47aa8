/*
 * Drives the real GameplayManager in a loaded battle scene and reads its HUD objects back after
 * stepping frames. Each test gets its device, manager and ship from OfflineBattle, writes hit
 * points or a cooldown straight into the ship, and steps once so that the manager copies them to
 * the screen. The kill messages are timed by running the harness's clock forward.
 */
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Tests;

/// <summary>The battle scene's HUD on one offline device, with a stand-in local ship whose own steps are off.</summary>
public class HudTests
{
    /// <summary>
    /// The caller owns the returned harness and has to dispose it.
    /// </summary>
    private static (DeviceHarness harness, Device device, GameplayManager manager, PlayerController ship) OfflineBattle()
    {
        var harness = new DeviceHarness(0.05f);
        var device = harness.AddDevice("d", GameSetup.Install);
        DeviceHarness.On(device, () => device.Scenes.Load("SampleScene"));
        // The scene has to be stepped in before its manager can be looked up.
        harness.Step();
        var (manager, ship) = DeviceHarness.On(device, () =>
        {
            var manager = device.Scenes.FindFirst<GameplayManager>()!;
            var ship = new SceneObject("Ship1(Clone)").AddComponent<PlayerController>();
            // With its own steps off, the ship cannot change the hit points and cooldown that a
            // test sets.
            ship.Enabled = false;
            ship.maxHp = 120;
            manager.localPlayer = ship;
            return (manager, ship);
        });
        return (harness, device, manager, ship);
    }

    /// <summary>
    /// With a maximum of 120, 36 is exactly 30 percent and must not warn, while 30 is 25 percent
    /// and must.
    /// </summary>
    [Theory]
    [InlineData(72.2f, "73 / 120", false)]
    [InlineData(30f, "30 / 120", true)]
    [InlineData(36f, "36 / 120", false)]
    [InlineData(0f, "0 / 120", false)]
    public void The_local_bar_follows_the_ship_and_warns_only_strictly_between_zero_and_thirty_percent(float hp, string text, bool warned)
    {
        var (harness, _, manager, ship) = OfflineBattle();
        // A deconstructed variable cannot be declared with using, so this second name gets the
        // harness disposed at the end of the test.
        using var _h = harness;
        ship.currentHp = hp;
        harness.Step();

        Assert.Equal(text, manager.p1HpText!.Text);
        Assert.Equal(hp / 120, manager.p1HpFill!.Transform.LocalScale.X, 5);
        Assert.Equal(warned, manager.lowHPWarning!.ActiveSelf);
        if (warned)
        {
            // The alpha pulses with time, so only its range is checked.
            Assert.InRange(manager.lowHPWarning.GetComponent<UiAlphaGroup>()!.Alpha, 0.1f, 0.5f);
        }
    }

    [Fact]
    public void The_cooldown_overlay_empties_as_the_skill_gets_ready_and_each_kill_shows_its_own_message_for_one_and_a_half_seconds()
    {
        var (harness, device, manager, ship) = OfflineBattle();
        using var _h = harness;
        ship.maxCooldown = 20;
        ship.currentCooldown = 5;
        harness.Step();
        Assert.Equal(0.25f, manager.skillCooldownImage!.FillAmount, 5);
        ship.currentCooldown = 0;
        harness.Step();
        Assert.Equal(0, manager.skillCooldownImage.FillAmount);

        int Messages() => DeviceHarness.On(device, () =>
            device.Scenes.FindAll<UiLabel>().Count(l => l.SceneObject.Name == "KillMessage" && l.Text == "KILL +1"));
        // The first message starts at 0 s and the second at 1 s. At 1.6 s only the first has
        // outlived its 1.5 s, and at 2.6 s the second is gone too, so a new kill neither replaces
        // nor prolongs an earlier message.
        DeviceHarness.On(device, manager.ShowKillMessage);
        harness.RunFor(1);
        DeviceHarness.On(device, manager.ShowKillMessage);
        Assert.Equal(2, Messages());
        harness.RunFor(0.6f);
        Assert.Equal(1, Messages());
        harness.RunFor(1);
        Assert.Equal(0, Messages());
    }
}
