namespace StarDuel.Multiplayer.Tests.Support;

/// <summary>
/// Tests that each start tens of raw peers, every one with threads of its own, run one after another (beside
/// the other tests), so one's burst of threads does not starve the other's peers of the time to prove their address.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RawPeerFloods
{
    public const string Name = "raw peer floods";
}
