using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests;

/// <summary>The room server runs on its own: it shares the wire protocol with the client but not the engine or the client.</summary>
public class LayeringTests
{
    [Fact]
    public void The_room_server_uses_neither_the_engine_nor_the_client()
    {
        var used = typeof(RoomServer).Assembly.GetReferencedAssemblies().Select(name => name.Name);
        Assert.DoesNotContain("StarDuel.Engine", used);
        Assert.DoesNotContain("StarDuel.Multiplayer", used);
    }
}
