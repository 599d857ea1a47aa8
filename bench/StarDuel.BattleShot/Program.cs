using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Raylib;
using StarDuel.Game;
using StarDuel.Game.Contract;
using StarDuel.Multiplayer;
using StarDuel.Multiplayer.Server;
using static StarDuel.Bench.Shared.BattleDevices;

namespace StarDuel.BattleShot;

/// <summary>
/// Takes a screenshot of a running two-device battle: a room server on a free loopback port, two devices in
/// one room, the battle scene on both, one device drawn in a real window (run it under Xvfb when there is no
/// display). The opponent flies into view and both ships fire, so the picture shows ships, bolts, walls and
/// the whole HUD. Usage: StarDuel.BattleShot [output.png] [map index 0-2]
/// </summary>
internal static class Program
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : "battle.png";
        int map = args.Length > 1 && int.TryParse(args[1], out int m) && m is >= 0 and < 3 ? m : 0;

        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        using var harness = new DeviceHarness();
        var shown = harness.AddDevice("shown", GameSetup.Install, randomSeed: 1);
        var other = harness.AddDevice("other", GameSetup.Install, randomSeed: 2);
        var connection = new RoomConnectionSettings { Port = server.Port };
        Connect(shown, "Nova", shipType: 0, skillType: 2, connection);
        Connect(other, "Orion", shipType: 1, skillType: 1, connection);
        Require(harness.RunUntil(() => Client(shown).IsReady && Client(other).IsReady, Patience), "both devices connect");

        DeviceHarness.On(shown, () => Client(shown).OpenNewRoom("424242", new RoomSettings
        {
            MaxPlayers = 2,
            Properties = new PropertyTable { { PropertyKeys.MapIndex, map } },
        }));
        Require(harness.RunUntil(() => Client(shown).InRoom, Patience), "the first device opens the room");
        DeviceHarness.On(other, () => Client(other).EnterRoom("424242"));
        Require(harness.RunUntil(() => Client(other).InRoom && Client(shown).Room!.PlayerCount == 2, Patience), "the second device joins");

        DeviceHarness.On(shown, () => NetSession.Of(shown).LoadSceneForRoom("SampleScene"));
        Require(harness.RunUntil(() => Ships(shown) == 2 && Ships(other) == 2, Patience), "both ships exist on both devices");

        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "StarDuel battle");
        try
        {
            var renderer = new WindowRenderer();
            using var ui = UiWindow.Attach(shown, renderer);
            shown.Renderer = renderer;
            Stage(harness, shown, other);
            renderer.CaptureNextFrame(output);
            harness.Step();
            if (renderer.ScreenshotError is { } error)
            {
                Console.Error.WriteLine(error);
                return 1;
            }
        }
        finally
        {
            shown.Renderer = null;
            Raylib_cs.Raylib.CloseWindow();
        }
        Console.WriteLine($"saved {Path.GetFullPath(output)}");
        return 0;
    }

    /// <summary>Brings the opponent into view beside the centre block, turned toward the shown ship, and has both fire.</summary>
    private static void Stage(DeviceHarness harness, Device shown, Device other)
    {
        harness.RunFor(2.2f);
        DeviceHarness.On(other, () =>
        {
            var ship = OwnShip(other);
            ship.Transform.Position = new Vector3(7, -3, 0);
            ship.Transform.Rotation = GameMath.ZRotation(GameMath.Atan2Degrees(-3, -7) - 90);
        });
        DeviceHarness.On(shown, () => OwnShip(shown).Transform.Rotation = GameMath.ZRotation(-60));
        harness.RunFor(0.5f);
        DeviceHarness.On(shown, () => Press(shown, "Fire"));
        DeviceHarness.On(other, () => Press(other, "Fire"));
        harness.RunFor(0.6f);
    }
}
