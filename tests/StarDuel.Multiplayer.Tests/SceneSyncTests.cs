/*
 * Checks how a room's scene and its networked objects reach the other devices, using NetWorld to
 * step the devices and the server together. Loading "Battle" on a device runs its Spawner, which
 * creates one networked ship, so the number of ships on a device tells which devices have loaded
 * the scene and whose creations arrived. FollowRoomScene is set before the room is entered. The
 * last test checks which Listener components hear room callbacks.
 */
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

public class SceneSyncTests
{
    [Fact]
    public void Followers_load_the_masters_scene_and_no_creation_for_it_is_lost()
    {
        using var world = new NetWorld();
        var a = world.AddDevice("A");
        var b = world.AddDevice("B");
        NetWorld.Session(a).FollowRoomScene = true;
        NetWorld.Session(b).FollowRoomScene = true;
        world.EnterRoom(a, "r");
        world.EnterRoom(b, "r");

        NetWorld.On(a, () => NetWorld.Session(a).LoadSceneForRoom("Battle"));
        world.Until(() => NetWorld.Ships(a).Count == 2 && NetWorld.Ships(b).Count == 2);
        // Further frames give a duplicate ship time to appear before the counts are checked again.
        world.Harness.RunFor(0.2f);

        Assert.Equal("Battle", b.Scenes.ActiveSceneName);
        Assert.Equal(2, NetWorld.Ships(b).Count);
        Assert.Equal(NetWorld.Ships(a).Select(s => s.View!.Id).Order(), NetWorld.Ships(b).Select(s => s.View!.Id).Order());
        // A Probe records its creation, then its network creation, then its start, so "start" at
        // index 2 means the network data was there before the first frame.
        Assert.All(NetWorld.Ships(b), s => Assert.Equal("start", s.Steps[2]));

        var late = world.AddDevice("Late");
        NetWorld.Session(late).FollowRoomScene = true;
        world.EnterRoom(late, "r");
        // Three ships are those of A and B, created before Late joined, and the one from Late's
        // own Spawner.
        world.Until(() => NetWorld.Ships(late).Count == 3 && NetWorld.Ships(a).Count == 3);
        Assert.Equal("Battle", late.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_scene_sync_the_scene_stays()
    {
        using var world = new NetWorld();
        var a = world.AddDevice("A");
        var b = world.AddDevice("B");
        world.EnterRoom(a, "r");
        world.EnterRoom(b, "r");

        NetWorld.On(a, () => NetWorld.Session(a).LoadSceneForRoom("Battle"));
        // One ship is A's. B stays in the lobby scene, so no Spawner runs there to add a second.
        world.Until(() => NetWorld.Ships(b).Count == 1);

        Assert.Equal("Lobby", b.Scenes.ActiveSceneName);
        Assert.Equal("Battle", a.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Callbacks_reach_enabled_network_behaviours_only()
    {
        using var world = new NetWorld();
        var a = world.AddDevice("A");
        var b = world.AddDevice("B");
        var listenerA = a.Scenes.FindAll<Listener>().Single();
        var listenerB = b.Scenes.FindAll<Listener>().Single();
        // Disabled before the device connects, so it must miss even the first "ready".
        listenerB.Enabled = false;

        world.EnterRoom(a, "r");
        world.EnterRoom(b, "r");
        world.Until(() => listenerA.Heard.Contains("joined 2"));

        Assert.Equal(["ready", "entered", "joined 2"], listenerA.Heard);
        Assert.Empty(listenerB.Heard);
    }
}
