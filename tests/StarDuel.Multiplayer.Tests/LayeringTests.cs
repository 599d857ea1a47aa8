using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests;

/// <summary>
/// The room client runs without the engine, which only its engine integration uses; the room server shares
/// the wire protocol with the client, and nothing else of ours.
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
    public void The_room_server_uses_the_protocol_and_neither_the_engine_nor_the_client()
    {
        var ours = Used(typeof(RoomServer)).Where(name => name!.StartsWith("StarDuel.", StringComparison.Ordinal));
        Assert.Equal(["StarDuel.Multiplayer.Protocol"], ours);
    }

    private static IEnumerable<string?> Used(Type type) => type.Assembly.GetReferencedAssemblies().Select(name => name.Name);
}
