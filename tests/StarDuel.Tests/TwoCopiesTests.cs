using System.Diagnostics;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Tests;

/// <summary>Two windows on one machine: two players on one set of background services, either of which may close.</summary>
public sealed class TwoCopiesTests
{
    [Fact]
    public void The_second_copy_uses_the_first_ones_services_with_a_guest_of_its_own_and_outlives_it()
    {
        using var machine = new CopiesOnOneMachine();
        var first = machine.Open();
        var second = machine.Open();
        string firstUser = machine.SignInToLobby(first);
        string secondUser = machine.SignInToLobby(second);
        Assert.NotEqual(firstUser, secondUser);

        machine.Close(first);
        machine.StepFor(second, seconds: 1);
        Assert.True(NetSession.Of(second.Device).Client.InLobby, "the second copy lost the room server");
        int? coins = null;
        DeviceHarness.On(second.Device, () => ProfileManager.Instance!.GetCoinBalance(balance => coins = balance));
        machine.Until(second, () => coins is not null, "a profile read of the second copy");

        // Both closed: the services stop once idle, and a new copy starts them again as the user's usual guest.
        machine.Close(second);
        Assert.All(machine.Launched, id => Assert.True(CopiesOnOneMachine.Exited(id), $"the services process {id} runs on without a copy"));
        var third = machine.Open();
        Assert.Equal(firstUser, machine.SignInToLobby(third));
    }
}

/// <summary>Services that went away (crashed, or killed) come back, and the game finds them again.</summary>
public sealed class LostServicesTests
{
    [Fact]
    public void A_copy_whose_services_went_away_starts_them_again_and_its_lobby_reconnects()
    {
        using var machine = new CopiesOnOneMachine();
        var copy = machine.Open();
        machine.SignInToLobby(copy);
        machine.Until(copy, () => machine.Serving() is not null, "the services' process id");
        int services = machine.Serving()!.Value;
        Assert.Contains(services, machine.Launched);

        Process.GetProcessById(services).Kill();
        machine.Until(copy, () => !NetSession.Of(copy.Device).Client.InLobby, "the lost connection");
        machine.Until(copy, () => NetSession.Of(copy.Device).Client.InLobby, "the lobby's reconnect to the new services");
        machine.Until(copy, () => machine.Serving() is { } serving && serving != services, "the new services' process id");
    }
}
