using StarDuel.Cloud.Http;

namespace StarDuel.Cloud.Database;

/// <summary>The JSON-tree database of the cloud service, as seen by the signed-in user.</summary>
public sealed class CloudDatabase
{
    internal CloudDatabase(CloudConnection connection) => Root = new DbRef(connection, []);

    public DbRef Root { get; }
}
