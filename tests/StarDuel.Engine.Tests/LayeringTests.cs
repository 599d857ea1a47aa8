namespace StarDuel.Engine.Tests;

/// <summary>The engine is the bottom layer: the game, the room client and the tools build on it, never the other way.</summary>
public class LayeringTests
{
    [Fact]
    public void The_engine_uses_no_other_StarDuel_assembly()
    {
        var used = typeof(Device).Assembly.GetReferencedAssemblies().Select(name => name.Name);
        Assert.DoesNotContain(used, name => name!.StartsWith("StarDuel.", StringComparison.Ordinal));
    }
}
