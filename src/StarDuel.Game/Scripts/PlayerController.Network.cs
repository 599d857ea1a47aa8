using System.Numerics;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

// The ship on the network: ownership, the owner's player properties, remote calls with their sender rules,
// networked creation, the state stream and the kill credit.
public sealed partial class PlayerController
{
    /// <summary>This copy's network view belongs to the local player.</summary>
    private bool IsOwner => View is { IsOwnedLocally: true };

    private int OwnerNumber => View?.OwnerNumber ?? 0;

    /// <summary>The owner is the local player, so its properties are the local member's.</summary>
    private IReadOnlyDictionary<string, object> OwnerProperties => Client.LocalMember.Properties;

    private void SetOwnerProperty(string key, object value) => Client.LocalMember.UpdateProperties(new PropertyTable { [key] = value });

    /// <summary>A call to all copies; the local copy runs it before this returns.</summary>
    private void SendToAll(string method, params object?[] arguments) => View?.CallAll(method, arguments);

    /// <summary>A networked object owned by this device carrying its damage; a missing template creates nothing.</summary>
    private void CreateNetworked(string template, Vector3 position, Quaternion rotation, float damage)
    {
        if (Device.Templates.Contains(template))
        {
            Session.CreateObject(template, position, rotation, damage);
        }
    }

    private bool SentByOwner(RemoteCallSender sender) => sender.Number == OwnerNumber;

    private bool SentByMaster(RemoteCallSender sender) => Client.Room is { } room && sender.Number == room.MasterNumber;

    /// <summary>Lightning comes from the master; a stun wave from the other player.</summary>
    private bool SentByMasterOrOpponent(RemoteCallSender sender) => SentByMaster(sender) || sender.Number != OwnerNumber;

    /// <summary>Damage comes from the player credited with it, or from the master's hazards (killer −1).</summary>
    private bool SentByKiller(int killerId, RemoteCallSender sender) =>
        killerId == -1 ? SentByMaster(sender) : sender.Number == killerId;

    /// <summary>The killer's own device counts the kill on its own "Kills" property (absent counts as 0).</summary>
    private void CreditKill(int killerId)
    {
        var local = Client.LocalMember;
        if (killerId != local.Number)
        {
            return;
        }
        int kills = local.Properties.GetOr(PropertyKeys.Kills, 0);
        local.UpdateProperties(new PropertyTable { [PropertyKeys.Kills] = kills + 1 });
        GameplayManager.Instance?.ShowKillMessage();
    }
}
