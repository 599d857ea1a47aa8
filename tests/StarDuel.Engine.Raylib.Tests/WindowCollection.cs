namespace StarDuel.Engine.Raylib.Tests;

/// <summary>The window library keeps one window per process, so window tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
