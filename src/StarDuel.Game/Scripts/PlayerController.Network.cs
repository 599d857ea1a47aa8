using System.Numerics;

namespace StarDuel.Game.Scripts;

// GAP: the whole file is replaced by the room client's network view, remote calls, player properties and
// state stream as soon as they land; until then the ship behaves as a local, owned ship.
public sealed partial class PlayerController
{
    private static readonly IReadOnlyDictionary<string, object> noProperties = new Dictionary<string, object>();

    private bool IsOwner => true;

    private IReadOnlyDictionary<string, object> OwnerProperties => noProperties;

    private void SetOwnerProperty(string key, object value)
    {
    }

    private void SendToAll(string method, params object[] arguments) => GetType().GetMethod(method)!.Invoke(this, arguments);

    private void CreateNetworked(string template, Vector3 position, Quaternion rotation, float damage) =>
        Device.Templates.Create(template, position, rotation);

    private bool SentByOwner() => true;

    private bool SentByMaster() => true;

    private bool SentByMasterOrOpponent() => true;

    private bool SentByKiller(int killerId) => true;

    private void CreditKill(int killerId)
    {
    }
}
