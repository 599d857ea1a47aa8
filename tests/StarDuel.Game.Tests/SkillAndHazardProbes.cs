using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

/// <summary>One remote call seen by a ship's copy: its text (name and arguments), sender and game time.</summary>
public readonly record struct RecordedCall(string Call, int Sender, double Time);

/// <summary>
/// Added to a ship's copy, it hears the ship's remote calls beside the ship itself. On the sending device the
/// local copy runs a call before the send returns, so what a skill or hazard sends is recorded at once,
/// whatever the network does.
/// </summary>
public sealed class ShipCallRecorder : Behaviour
{
    public List<RecordedCall> Calls { get; } = [];

    [RemoteCall]
    public void TakeDamage(float damage, int killerId, RemoteCallSender sender) => Add($"TakeDamage({damage}, {killerId})", sender);

    [RemoteCall]
    public void ApplyStunRPC(RemoteCallSender sender) => Add("ApplyStunRPC", sender);

    [RemoteCall]
    public void ApplySlowRPC(RemoteCallSender sender) => Add("ApplySlowRPC", sender);

    [RemoteCall]
    public void RemoveSlowRPC(RemoteCallSender sender) => Add("RemoveSlowRPC", sender);

    [RemoteCall]
    public void PlayShieldHitRPC(RemoteCallSender sender) => Add("PlayShieldHitRPC", sender);

    [RemoteCall]
    public void SetEnergyOverloadRPC(bool active, RemoteCallSender sender) => Add($"SetEnergyOverloadRPC({active})", sender);

    public List<string> Texts => Calls.ConvertAll(c => c.Call);

    private void Add(string call, RemoteCallSender sender) => Calls.Add(new RecordedCall(call, sender.Number, Device.Time.Time));
}

/// <summary>Set-ups shared by the skill and hazard tests.</summary>
public static class SkillAndHazardProbes
{
    /// <summary>
    /// Both ships, past their spawn protection, each owner's ship at its place and each device's copy of the other
    /// settled there too. Without "ShipType" both have the default 120 hit points. The master's place should lie
    /// left of the guest's or on another row.
    /// </summary>
    /// <remarks>
    /// Until its first stream record a copy eases toward the origin, and a copy, being kinematic, pushes the
    /// other's ship aside. So the ships start far out, left and right of their places, where neither copy's
    /// path crosses the other ship, and the owners move them in once the copies follow the stream.
    /// </remarks>
    public static (PlayerController Own, PlayerController GuestCopy, PlayerController GuestShip) PlaceShips(
        this TwoPlayerRoom room, Vector3 masterAt, Vector3 guestAt)
    {
        var offset = new Vector3(12, 0, 0);
        var (own, ownCopy) = room.Spawn<PlayerController>(room.Master, ShipTemplates.TemplateName(1), masterAt - offset);
        var (guestShip, guestCopy) = room.Spawn<PlayerController>(room.Guest, ShipTemplates.TemplateName(1), guestAt + offset);
        room.RunFor(2.1f);
        Settle(room, ownCopy, masterAt - offset);
        Settle(room, guestCopy, guestAt + offset);
        On(room.Master, () => own.Transform.Position = masterAt);
        On(room.Guest, () => guestShip.Transform.Position = guestAt);
        Settle(room, ownCopy, masterAt);
        Settle(room, guestCopy, guestAt);
        return (own, guestCopy, guestShip);
    }

    private static void Settle(TwoPlayerRoom room, PlayerController copy, Vector3 at) =>
        room.Until(() => Vector3.Distance(copy.Transform.Position, at) < 1e-3f, $"the copy of a ship settled at {at} (it is at {copy.Transform.Position})");

    public static ShipCallRecorder Record(Device device, PlayerController ship) =>
        On(device, () => ship.SceneObject.AddComponent<ShipCallRecorder>());

    /// <summary>A local box, solid or a trigger, that carries no ship.</summary>
    public static BoxCollider Box(Device device, Vector2 centre, Vector2 size, bool trigger = false) => On(device, () =>
    {
        var box = new SceneObject("TestBox");
        box.Transform.Position = new Vector3(centre, 0);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return collider;
    });

    public static SceneObject? Create(Device owner, string template, Vector3 position, float zDegrees = 0, params object?[] data) =>
        On(owner, () => Session(owner).CreateObject(template, position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * MathF.PI / 180), data));

    public static SceneObject? CreateRoomObject(Device master, string template, Vector3 position) =>
        On(master, () => Session(master).CreateRoomObject(template, position, Quaternion.Identity));

    public static int ViewId(SceneObject networked) => networked.GetComponent<NetView>()!.Id;

    /// <summary>The other device's copy, once it has arrived.</summary>
    public static SceneObject CopyOn(this TwoPlayerRoom room, Device device, int viewId)
    {
        room.Until(() => Session(device).FindView(viewId) is not null, $"view {viewId} on {device.Name}");
        return Session(device).FindView(viewId)!.SceneObject;
    }

    public static void UntilGone(this TwoPlayerRoom room, int viewId) =>
        room.Until(() => Session(room.Master).FindView(viewId) is null && Session(room.Guest).FindView(viewId) is null, $"view {viewId} gone on both devices");

    /// <summary>Local effects made from a template on a device and still alive.</summary>
    public static List<SceneObject> Effects(Device device, string template) =>
        On(device, () => device.Scenes.Roots.Where(o => o.Name == template + "(Clone)").ToList());
}
