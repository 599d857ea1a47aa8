/*
 * Plays a three-second battle between two signed-in devices and reads back what the cloud stored
 * for each. The devices reach the server through a proxy that can lose an answer and keeps the
 * requests it saw. The test seats both in one room, loads the battle, gives the guest a kill and
 * arms the fault before the clock runs out. It then polls the stored counters, checks that they
 * stay put, and takes the log entries from the proxy's requests.
 */
using System.Globalization;
using System.Text.Json;
using StarDuel.Engine;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.LobbyDevices;

namespace StarDuel.Game.Tests;

/// <summary>A battle between two signed-in devices, recorded in both profiles when its clock runs out.</summary>
public class MatchRecordTests(ProfileCloud cloud) : IClassFixture<ProfileCloud>
{
    /// <summary>
    /// The guest wins 1 to 0. Each device records its own side once: the counter, the reward (190 or 10) and a log
    /// entry naming the opponent. The loser's reward write is stored but its answer is lost: it still counts once.
    /// </summary>
    [Fact]
    public void The_end_of_a_battle_records_each_side_once_even_when_a_reward_answer_is_lost()
    {
        // Declared before the lobby, so it is disposed after it and the devices never outlive
        // their route to the server.
        using var proxy = FaultProxy.Start(cloud.Server.Url);
        using var lobby = new LobbyDevices(cloud, proxy);
        var host = lobby.Add("Host", signedIn: true, seed: 1);
        var guest = lobby.Add("Guest", signedIn: true, seed: 2);
        SeatInOneRoom(lobby, host, guest);

        foreach (var device in new[] { host, guest })
        {
            On(device, () => device.Scenes.Load("SampleScene"));
        }
        // The loaded scene's objects must exist before the lookups below can find them.
        lobby.Harness.Step();
        foreach (var device in new[] { host, guest })
        {
            On(device, () =>
            {
                // Random hazard strikes could change the score, so they are off.
                device.Scenes.FindFirst<MapHazardManager>()!.Enabled = false;
                Battle(device).matchDuration = 3;
            });
        }
        lobby.Until(() => Battle(host).localPlayer is not null && Battle(guest).localPlayer is not null, "both ships");
        On(guest, () => Client(guest).LocalMember.UpdateProperties(new PropertyTable { { "Kills", 1 } }));
        // The host must know of the kill before the end. Otherwise it would count 0 to 0, and a
        // tie is a win on both sides.
        lobby.Until(() => Client(host).OtherMembers[0].Properties.ContainsKey("Kills") &&
                          (int)Client(host).OtherMembers[0].Properties["Kills"]! == 1, "the guest's kill on the host");
        string hostProfile = "users/" + On(host, () => ProfileManager.Instance!.GetUserId());
        // Only the conditional write of the host's coins is hit. The host gets no answer and may
        // try again, yet the 10 coins must not be added twice: 5010, not 5020.
        proxy.Fail(request => request.Method == "PUT" && request.Conditional && request.Path == "/v1/data/" + hostProfile + "/coin_balance", Fault.LoseAnswer);

        lobby.Until(() => Battle(host).isMatchEnding && Battle(guest).isMatchEnding, "the end of the match");
        // The tuples are coins, wins and losses. Both profiles start from 5000 coins, hence 5000 +
        // 10 and 5000 + 190.
        lobby.Until(() => Stored(lobby, host) == (5010, 0, 1) && Stored(lobby, guest) == (5190, 1, 0), "both records");
        // The right values are already stored here, so this extra time exists to let a late repeat
        // arrive. The condition that is never true just keeps frames running for half a second.
        lobby.Harness.RunFor(2);
        lobby.Harness.RunUntil(() => false, TimeSpan.FromSeconds(0.5));

        Assert.Equal((5010, 0, 1), Stored(lobby, host));
        Assert.Equal((5190, 1, 0), Stored(lobby, guest));
        // Each entry names the opponent, so the host's own loss is the one with "Guest". Sorting
        // makes the order independent of which device wrote first, and comparing whole lists rules
        // out a duplicate.
        var entries = proxy.Seen.Where(r => r.Method == "PUT" && r.Path.StartsWith("/v1/data/match_history/", StringComparison.Ordinal))
            .Select(r => JsonDocument.Parse(r.Body).RootElement)
            .Select(e => (e.GetProperty("user_b").GetString(), e.GetProperty("Result").GetString(), e.GetProperty("reward_a").GetInt32()))
            .Order()
            .ToList();
        Assert.Equal([("Guest", "Loss", 10), ("Host", "Win", 190)], entries);
    }

    private static GameplayManager Battle(Device device) => On(device, () => device.Scenes.FindFirst<GameplayManager>()!);

    private static (long Coins, long Wins, long Losses) Stored(LobbyDevices lobby, Device device) =>
        (Convert.ToInt64(lobby.Stored(device, "coin_balance"), CultureInfo.InvariantCulture), Convert.ToInt64(lobby.Stored(device, "total_wins"), CultureInfo.InvariantCulture),
            Convert.ToInt64(lobby.Stored(device, "total_losses"), CultureInfo.InvariantCulture));

    /// <summary>
    /// Order matters: both must be connected before a room is opened, and the room must exist
    /// before the guest enters. The random name keeps runs apart.
    /// </summary>
    private static void SeatInOneRoom(LobbyDevices lobby, Device host, Device guest)
    {
        foreach (var (device, name) in new[] { (host, "Host"), (guest, "Guest") })
        {
            On(device, () =>
            {
                Client(device).Nickname = name;
                Assert.True(Client(device).Connect());
            });
        }
        lobby.Until(() => Client(host).IsReady && Client(guest).IsReady, "both connections");
        string room = "record-" + Guid.NewGuid().ToString("N");
        Assert.True(On(host, () => Client(host).OpenNewRoom(room, new RoomSettings { MaxPlayers = 2 })));
        lobby.Until(() => Client(host).InRoom, "the host's room");
        Assert.True(On(guest, () => Client(guest).EnterRoom(room)));
        lobby.Until(() => Client(guest).InRoom && Client(host).Room!.PlayerCount == 2, "both in the room");
    }
}
