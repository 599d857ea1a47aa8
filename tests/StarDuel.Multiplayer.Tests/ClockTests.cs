using StarDuel.Multiplayer.Tests.Support;
using StarDuel.Testing;

namespace StarDuel.Multiplayer.Tests;

public class ClockTests
{
    [Fact]
    public void Two_clients_agree_on_the_server_clock_and_it_never_goes_back()
    {
        using var server = new TestServer(overUdp: true);
        using var a = TestClient.Connected(server, "a");
        using var b = TestClient.Connected(server, "b");
        Pump.For(TimeSpan.FromMilliseconds(1200), a, b);

        double previous = 0;
        double worst = 0;
        for (int i = 0; i < 200; i++)
        {
            // The server's clock is read before and after the clients': a thread switched out between the
            // reads widens the span the estimates must fall in (and may differ by), not the error reported.
            double from = server.Server.Now;
            double ta = a.Client.ServerSeconds;
            double tb = b.Client.ServerSeconds;
            double to = server.Server.Now;
            worst = Math.Max(worst, new[] { from - ta, ta - to, from - tb, tb - to, Math.Abs(ta - tb) - (to - from) }.Max());
            Assert.True(ta >= previous);
            previous = ta;
        }

        Assert.True(worst < 0.005, $"clocks differ by {worst * 1000:F2} ms");
        Assert.InRange(a.Client.PingMilliseconds, 0, 20);
    }

    [Fact]
    public void Ping_grows_through_an_outage_and_settles_once_answers_return()
    {
        using var server = new TestServer(overUdp: true);
        using var link = new LinkEmulator(server.Server.Port, LinkProfile.Perfect, LinkProfile.Perfect);
        using var client = new TestClient("a");
        Assert.True(client.Client.Connect(server.Settings with { Port = link.Port }));
        Pump.Until(() => client.Client.IsReady, client);
        // A loaded machine can stretch the first round trips; the outage starts from a settled ping.
        Pump.Until(() => client.Client.PingMilliseconds < 100, client);

        // The outage lasts until the test ends it, however slowly a loaded machine runs the waits. Exchanges
        // go out every 200 ms at first and once a second later on, so the oldest unanswered one soon waits
        // longer than any round trip of this link; a reading that hid the outage would stay under 100 ms.
        link.Outage(TimeSpan.FromMinutes(1));
        Pump.Until(() => client.Client.PingMilliseconds >= 400, client);
        int early = client.Client.PingMilliseconds;
        Pump.Until(() => client.Client.PingMilliseconds >= early + 400, client);

        link.Outage(TimeSpan.Zero);
        Pump.Until(() => client.Client.PingMilliseconds < 100, client);
    }
}
