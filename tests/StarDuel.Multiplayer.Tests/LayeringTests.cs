using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests;

/// <summary>
/// The room client runs without the engine, which only its engine integration uses; the room server runs on
/// its own, sharing the wire protocol with the client but neither the engine nor the client.
/// </summary>
public class LayeringTests
{
    [Fact]
    public void The_room_client_uses_no_engine()
    {
        Assert.DoesNotContain("StarDuel.Engine", Used(typeof(RoomClient)));
        Assert.Contains("StarDuel.Engine", Used(typeof(NetSession)));
    }

    [Fact]
    public void The_room_server_uses_neither_the_engine_nor_the_client()
    {
        var used = Used(typeof(RoomServer));
        Assert.DoesNotContain("StarDuel.Engine", used);
        Assert.DoesNotContain("StarDuel.Multiplayer", used);
    }

    private static IEnumerable<string?> Used(Type type) => type.Assembly.GetReferencedAssemblies().Select(name => name.Name);
}
