using StarDuel.Multiplayer.Tests.Support;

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
}
