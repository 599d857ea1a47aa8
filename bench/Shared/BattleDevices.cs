/*
 * Small steps shared by programs that drive two game devices through a battle. Connect prepares a
 * device's session and starts its connection, Press and OwnShip act on the scene once it is
 * loaded, and Require turns a wait that ran out into an exception. Connect and Ships enter the
 * device through DeviceHarness.On themselves; Press and OwnShip do not, so callers wrap them.
 */
using StarDuel.Engine;
using StarDuel.Engine.Hosting;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Multiplayer;

namespace StarDuel.Bench.Shared;

/// <summary>What the programs that run a two-device battle without the test harness share.</summary>
internal static class BattleDevices
{
    /// <summary>Readies a device to follow the room's scene and connects it with its ship and skill.</summary>
    public static void Connect(Device device, string nickname, int shipType, int skillType, RoomConnectionSettings connection) =>
        DeviceHarness.On(device, () =>
        {
            var session = NetSession.Of(device);
            // Set, like the nickname and properties below, before Connect is called, so the
            // session is fully described when connecting begins.
            session.FollowRoomScene = true;
            session.Client.Nickname = nickname;
            session.Client.LocalMember.UpdateProperties(new PropertyTable { { PropertyKeys.ShipType, shipType }, { PropertyKeys.SkillType, skillType } });
            session.Client.Connect(connection);
        });

    public static void Press(Device device, string button) =>
        device.Scenes.FindAll<UIButton>().First(b => b.buttonName == button).PointerDown(default);

    /// <summary>
    /// First throws when no locally owned ship exists, so wait for the ships to appear before
    /// calling this.
    /// </summary>
    public static PlayerController OwnShip(Device device) =>
        device.Scenes.FindAll<PlayerController>().First(p => p.GetComponent<NetView>() is { IsOwnedLocally: true });

    public static RoomClient Client(Device device) => NetSession.Of(device).Client;

    public static int Ships(Device device) => DeviceHarness.On(device, () => device.Scenes.FindAll<PlayerController>().Count);

    /// <summary>
    /// Takes the result of a wait that has already ended; the text completes the sentence "Timed
    /// out waiting until ...".
    /// </summary>
    public static void Require(bool done, string what)
    {
        if (!done)
        {
            throw new TimeoutException($"Timed out waiting until {what}.");
        }
    }
}
