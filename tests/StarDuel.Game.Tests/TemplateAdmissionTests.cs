/*
 * Checks the room server's template list from both sides: a bullet, whose template it admits,
 * reaches the guest, while an object with an unlisted name stays on the device that made it. Both
 * objects are created on the master, and the guest's scene is then searched by clone name.
 */
using System.Numerics;
using StarDuel.Game.Templates;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Tests;

public class TemplateAdmissionTests
{
    [Fact]
    public void The_room_server_relays_game_templates_and_refuses_other_names()
    {
        using var room = new TwoPlayerRoom();
        // A modified client that knows a template the game does not have gets past its own client-side check.
        TwoPlayerRoom.On(room.Master, () => room.Master.Templates.Register("NotAGameTemplate", o => o.AddComponent<NetView>()));

        TwoPlayerRoom.On(room.Master, () =>
        {
            Assert.NotNull(TwoPlayerRoom.Session(room.Master).CreateObject("NotAGameTemplate", Vector3.Zero, Quaternion.Identity));
            Assert.NotNull(TwoPlayerRoom.Session(room.Master).CreateObject(BattleTemplates.Bullet, Vector3.Zero, Quaternion.Identity, 10f));
        });

        // The bullet is created second, so its arrival shows that the connection was relaying. The
        // extra 0.2 s of game time gives a late unlisted object a chance to appear before the zero
        // count is taken.
        room.Until(() => Count(room, "BulletPrefab(Clone)") == 1, "the bullet reaches the guest");
        room.RunFor(0.2f);
        Assert.Equal(0, Count(room, "NotAGameTemplate(Clone)"));
    }

    private static int Count(TwoPlayerRoom room, string name) =>
        TwoPlayerRoom.On(room.Guest, () => room.Guest.Scenes.FindAll<NetView>().Count(v => v.Name == name));
}
