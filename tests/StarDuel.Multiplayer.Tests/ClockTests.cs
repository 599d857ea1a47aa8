using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

public class ClockTests
{
    [Fact]
    public void Two_clients_agree_on_the_server_clock_and_it_never_goes_back()
    {
        using var server = new TestServer();
        using var a = TestClient.Connected(server, "a");
        using var b = TestClient.Connected(server, "b");
        Pump.For(TimeSpan.FromMilliseconds(1200), a, b);

        double previous = 0;
        double worst = 0;
        for (int i = 0; i < 200; i++)
        {
            double ta = a.Client.ServerSeconds;
            double tb = b.Client.ServerSeconds;
            double reference = server.Server.Now;
            worst = Math.Max(worst, Math.Max(Math.Abs(ta - tb), Math.Abs(ta - reference)));
            Assert.True(ta >= previous);
            previous = ta;
        }

        Assert.True(worst < 0.005, $"clocks differ by {worst * 1000:F2} ms");
        Assert.InRange(a.Client.PingMilliseconds, 0, 20);
    }

    [Fact]
    public void Ping_grows_through_an_outage_and_settles_once_answers_return()
    {
        using var server = new TestServer();
        using var link = new LinkEmulator(server.Server.Port, LinkProfile.Perfect, LinkProfile.Perfect);
        using var client = new TestClient("a");
        Assert.True(client.Client.Connect(server.Settings with { Port = link.Port }));
        Pump.Until(() => client.Client.IsReady, client);
        // A loaded machine can stretch the first round trips; the outage starts from a settled ping.
        Pump.Until(() => client.Client.PingMilliseconds < 100, client);
        int before = client.Client.PingMilliseconds;

        link.Outage(TimeSpan.FromMilliseconds(1300));
        Pump.For(TimeSpan.FromMilliseconds(600), client);
        int early = client.Client.PingMilliseconds;
        Pump.For(TimeSpan.FromMilliseconds(600), client);
        int later = client.Client.PingMilliseconds;

        // Exchanges go out every 200 ms at first, so one has been waiting for nearly all of the outage.
        Assert.True(early > before, $"{early} ms 0.6 s into the outage, {before} ms before");
        Assert.True(later >= early + 400 && later >= 800, $"{later} ms 1.2 s into it, {early} ms after 0.6 s");

        Pump.Until(() => client.Client.PingMilliseconds < 100, client);
    }
}
