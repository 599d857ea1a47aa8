using System.Numerics;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The in-memory network the two-device tests run on: the same steps give the same run, and its time-outs pass on its clock.</summary>
public class MemoryNetworkTests
{
    [Fact]
    public void The_same_two_device_run_reaches_every_step_on_the_same_frame()
    {
        Assert.Equal(FramesOfOneRun(), FramesOfOneRun());
    }

    /// <summary>The frame on which each step of one scripted run was seen: both in the room, a ship on the other device, its state streamed and a call relayed.</summary>
    private static List<long> FramesOfOneRun()
    {
        using var world = new NetWorld();
        var a = world.AddDevice("A");
        var b = world.AddDevice("B");
        var frames = new List<long>();
        void Seen(Func<bool> condition)
        {
            world.Until(condition);
            frames.Add(a.Time.FrameCount);
        }

        world.EnterRoom(a, "r");
        frames.Add(a.Time.FrameCount);
        world.EnterRoom(b, "r");
        Seen(() => NetWorld.Session(a).Client.Room!.PlayerCount == 2);
        var ship = NetWorld.On(a, () => NetWorld.Session(a).CreateObject("Ship", Vector3.Zero, Quaternion.Identity))!;
        int id = ship.GetComponent<NetView>()!.Id;
        Seen(() => NetWorld.Session(b).FindView(id) is not null);
        var mine = ship.GetComponent<Probe>()!;
        var theirs = NetWorld.Session(b).FindView(id)!.GetComponent<Probe>()!;
        mine.Health = 42;
        Seen(() => theirs.ReceivedHealth == 42);
        NetWorld.On(a, () => mine.View!.CallAll("TakeDamage", 5f, 1));
        Seen(() => theirs.Steps.Contains("TakeDamage 5 1 from 1"));
        return frames;
    }

    [Fact]
    public void A_server_that_is_not_there_is_given_up_on_once_the_connect_time_out_has_passed_on_the_networks_clock()
    {
        using var server = new TestServer();
        using var client = new TestClient("c");
        var settings = server.Settings with { Port = server.Server.Port + 1 };
        Assert.True(client.Client.Connect(settings));

        server.Network!.Advance(settings.ConnectTimeout - TimeSpan.FromMilliseconds(20));
        client.Client.Service();
        Assert.Equal(ClientStatus.Connecting, client.Client.Status);
        Pump.For(TimeSpan.FromMilliseconds(40), client);
        Assert.Equal(["closed ServerUnreachable"], client.Events.Lines);
    }
}
