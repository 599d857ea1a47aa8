using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Game.Scripts;
using StarDuel.Game.Tests.Support;
using StarDuel.Multiplayer;
using static StarDuel.Game.Tests.Support.TwoPlayerRoom;

namespace StarDuel.Game.Tests;

public class ShipTests
{
    [Fact]
    public void A_ship_appears_on_the_other_device_which_eases_toward_the_streamed_state_and_keeps_its_copy_kinematic()
    {
        using var room = new TwoPlayerRoom(Player(shipType: 1));
        var (mine, theirs) = room.Spawn<PlayerController>(room.Master, "ShipPrefabs/Ship2", new Vector3(0, -6, 0));
        room.Step();
        Assert.False(mine.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(theirs.GetComponent<PhysicsBody>()!.IsKinematic);

        On(room.Master, () =>
        {
            mine.Transform.Position = new Vector3(4, 2, 0);
            mine.Transform.EulerZ = 300;
            mine.currentHp = 150;
        });
        room.Until(() => theirs.currentHp == 150);
        Assert.Equal(180, theirs.maxHp);
        var eased = theirs.Transform.Position;
        Assert.InRange(eased.X, 0.01f, 3.99f);
        Assert.InRange(eased.Y, -5.99f, 1.99f);

        room.RunFor(1);
        Assert.Equal(4, theirs.Transform.Position.X, 2);
        Assert.Equal(2, theirs.Transform.Position.Y, 2);
        Assert.Equal(300, theirs.Transform.EulerZ, 1);
    }
}
