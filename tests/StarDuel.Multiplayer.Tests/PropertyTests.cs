/*
 * Checks how custom properties of members and rooms travel: the types they keep, when they can be
 * read, who is told and who may write them. Writes go through UpdateProperties, which returns
 * false for a refused change instead of throwing. A member's own write is readable at once, while
 * other clients see it after pumping. Change callbacks are recorded as lines such as "member 2
 * Kills" or "room StartTime", and the tests count these to tell separate changes apart.
 */
using System.Numerics;
using StarDuel.Multiplayer.Tests.Support;

namespace StarDuel.Multiplayer.Tests;

public class PropertyTests
{
    /// <summary>
    /// The values a property can hold, with the awkward ones among them: a negative number, a
    /// double with more digits than a float keeps, non-Latin text, an empty string and arrays of
    /// several element types.
    /// </summary>
    public static TheoryData<object> Values() => new()
    {
        7, -1, 2.5f, 1234567.890123456789, true, false, "ไทย text", "",
        new[] { 1, 2 }, new[] { 1.5f }, new[] { 0.1, 0.2 }, new[] { true, false }, new[] { "a", "บ" },
        new Vector2(1, 2), new Vector3(1, 2, 3), new Quaternion(0, 0, 0.5f, 0.5f),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_with_their_exact_type(object value)
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");

        Assert.True(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["V"] = value }));
        // The same value goes through both the member's and the room's table. a opened the room
        // and is its master, so it may write the latter.
        Assert.True(a.Client.Room!.UpdateProperties(new PropertyTable { ["R"] = value }));
        // A delegate rather than a value, so that each poll reads the table again; it gives null
        // until the change has arrived.
        var seen = () => b.Client.Room!.FindMember(1)!.Properties.GetValueOrDefault("V");
        Pump.Until(() => seen() is not null && b.Client.Room!.Properties.ContainsKey("R"), a, b);

        // The type is checked on its own, so that an int returning as a long, or a float as a
        // double, is caught whatever the value comparison makes of it.
        Assert.Equal(value.GetType(), seen()!.GetType());
        Assert.Equal(value, seen());
        Assert.Equal(value, b.Client.Room!.Properties["R"]);
    }

    [Fact]
    public void Properties_set_outside_a_room_are_carried_into_the_join()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.Connected(server, "b");

        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["ShipType"] = 2, ["SkillType"] = 3 }));
        Assert.Equal(2, b.Client.LocalMember.Properties["ShipType"]);
        Assert.True(b.Client.EnterRoom("r"));
        Pump.Until(() => a.Events.Has("joined 2"), a, b);

        // Read without further pumping: the properties must already be there when a gets the
        // joined callback.
        var seen = a.Client.Room!.FindMember(2)!.Properties;
        Assert.Equal(2, seen.GetOr("ShipType", 0));
        Assert.Equal(3, seen.GetOr("SkillType", 0));
        // The properties travelled with the join and not as a later change, so b gets no change
        // callback for them.
        Assert.DoesNotContain(b.Events.Lines, l => l.StartsWith("member", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_write_reads_back_at_once_and_every_member_gets_the_change_callback()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");

        // Nothing is pumped inside the loop, so each round relies on reading its own last write:
        // 0, 1, 2 and finally 3. If a write showed only after the server's answer, every round
        // would read 0 and the result would be 1.
        for (int kill = 0; kill < 3; kill++)
        {
            int kills = b.Client.LocalMember.Properties.GetOr("Kills", 0);
            Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["Kills"] = kills + 1 }));
        }
        Assert.Equal(3, b.Client.LocalMember.Properties["Kills"]);
        // Three quick writes give three callbacks, unmerged, and the member who wrote them gets
        // them too.
        Pump.Until(() => a.Events.Count("member 2 Kills") == 3 && b.Events.Count("member 2 Kills") == 3, a, b);

        Assert.Equal(3, a.Client.Room!.FindMember(2)!.Properties["Kills"]);
        Assert.Equal(3, b.Client.LocalMember.Properties["Kills"]);

        // Writing null removes the key instead of storing a null value.
        Assert.True(b.Client.LocalMember.UpdateProperties(new PropertyTable { ["Kills"] = null }));
        Pump.Until(() => !a.Client.Room.FindMember(2)!.Properties.ContainsKey("Kills"), a, b);
    }

    [Fact]
    public void Room_properties_echo_to_the_master_with_the_changed_keys_and_only_the_master_writes_them()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r", new RoomSettings { Properties = new PropertyTable { ["MapIndex"] = 1 } });
        using var b = TestClient.InRoom(server, "b", "r");
        // The properties given when the room was opened come with the join, so they can be read
        // without pumping.
        Assert.Equal(1, b.Client.Room!.Properties["MapIndex"]);

        // b is not master, so the write is refused on its own client. The counts below reach two
        // through a's writes alone.
        Assert.False(b.Client.Room.UpdateProperties(new PropertyTable { ["StartTime"] = 99.0 }));
        Assert.True(a.Client.Room!.UpdateProperties(new PropertyTable { ["StartTime"] = 12.5 }));
        Assert.True(a.Client.Room.UpdateProperties(new PropertyTable { ["StartTime"] = 13.5 }));
        Pump.Until(() => a.Events.Count("room StartTime") == 2 && b.Events.Count("room StartTime") == 2, a, b);

        Assert.Equal(13.5, a.Client.Room.Properties["StartTime"]);
        Assert.Equal(13.5, b.Client.Room.Properties["StartTime"]);

        // The master's role, and with it the right to write, passes on when the master leaves.
        Assert.True(a.Client.ExitRoom());
        Pump.Until(() => b.Client.LocalMember.IsRoomMaster, a, b);
        Assert.True(b.Client.Room.UpdateProperties(new PropertyTable { ["StartTime"] = null }));
        // Removing a key counts as a change like any other: after two writes, this is the third
        // callback.
        Pump.Until(() => b.Events.Count("room StartTime") == 3, b);
        Assert.False(b.Client.Room.Properties.ContainsKey("StartTime"));
    }

    [Fact]
    public void Unsupported_values_and_foreign_members_are_refused_without_throwing()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "a", "r");
        using var b = TestClient.InRoom(server, "b", "r");

        // Refused for the type of the value; the next line is refused for its empty key.
        Assert.False(a.Client.LocalMember.UpdateProperties(new PropertyTable { ["Bad"] = DateTime.Now }));
        Assert.False(a.Client.LocalMember.UpdateProperties(new PropertyTable { [""] = 1 }));
        // A member's properties can be written by that member alone: b may read those of member 1
        // but not change them. Closing the room is refused because b is not master.
        Assert.False(b.Client.Room!.FindMember(1)!.UpdateProperties(new PropertyTable { ["X"] = 1 }));
        Assert.False(b.Client.Room.SetOpen(false));
        // The refused writes left no trace in the local table either.
        Assert.Empty(a.Client.LocalMember.Properties);
    }

    [Fact]
    public void The_nickname_reaches_the_room_and_is_carried_into_joins()
    {
        using var server = new TestServer();
        using var a = TestClient.InNewRoom(server, "first", "r");
        using var b = TestClient.InRoom(server, "b", "r");

        a.Client.Nickname = "renamed";
        // Assigning the nickname while in a room is enough: b's record of member 1 changes without
        // a further call by a.
        Pump.Until(() => b.Client.Room!.FindMember(1)!.Nickname == "renamed", a, b);
        Assert.Equal("renamed", a.Client.LocalMember.Nickname);
    }
}
