using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server.Directory;

namespace StarDuel.Multiplayer.Server;

// Serving one lobby with other room servers through the shared directory: heartbeat, the published state
// of this server's rooms, and the other servers' rooms in the room list and the online count.
public sealed partial class RoomServer
{
    private static readonly TimeSpan HeartbeatPeriod = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ListRefreshPeriod = TimeSpan.FromMilliseconds(100);

    private readonly string serverId = Guid.NewGuid().ToString("N");

    private IRoomDirectory? directory;
    private string publicHost = "";
    private ITimer? heartbeatTimer;
    private ITimer? refreshTimer;
    private int refreshing;

    /// <summary>The other servers' rooms as last read, in creation order, and their encoding to tell a change.</summary>
    private IReadOnlyList<DirectoryRoom> remoteRooms = [];

    /// <summary>The other servers' listed rooms by name, for the lobby's pages.</summary>
    private Dictionary<string, RoomListEntry> remoteListed = new(StringComparer.Ordinal);

    /// <summary>The other servers' rooms by name, listed or not, as last read: where a join by name is sent without asking the directory.</summary>
    private Dictionary<string, DirectoryRoom> remoteByName = new(StringComparer.Ordinal);

    private byte[] remoteSignature = [];
    private long lastVersion = -1;
    private IReadOnlyList<LiveServer> liveServers = [];
    private int othersOnline;
    private double lastDirectoryContact;

    /// <summary>
    /// Writes may be missing (made before the connection, or while the directory was away): every room is
    /// published again at the next heartbeat that reaches it.
    /// </summary>
    private volatile bool republish = true;

    /// <summary>This server's id in the directory: new at every start.</summary>
    public string ServerId => serverId;

    /// <summary>Players online: this server's sessions, and with a directory those of every other live server.</summary>
    private int OnlineTotal => sessions.Count + othersOnline;

    private void StartDirectory()
    {
        if (options.Directory is not { } configuration)
        {
            return;
        }
        if (options.TicketSecret is not { Length: >= 16 })
        {
            throw new InvalidOperationException("A room directory needs a ticket secret of at least 16 bytes.");
        }
        publicHost = options.PublicHost ?? options.Address.ToString();
        if (options.PublicHost is null && options.Address.Equals(System.Net.IPAddress.Any))
        {
            throw new InvalidOperationException("A server listening on every address needs a public host for redirects.");
        }
        var opened = new RedisRoomDirectory(configuration, options.DirectoryPrefix, serverId, publicHost, Port);
        opened.Connected += () => republish = true;
        directory = opened;
        heartbeatTimer = time.CreateTimer(_ => _ = HeartbeatAsync(), null, TimeSpan.Zero, HeartbeatPeriod);
        refreshTimer = time.CreateTimer(_ => RefreshRooms(), null, ListRefreshPeriod, ListRefreshPeriod);
    }

    private void StopDirectory()
    {
        heartbeatTimer?.Dispose();
        refreshTimer?.Dispose();
        heartbeatTimer = refreshTimer = null;
        directory?.Dispose();
        directory = null;
    }

    private async Task HeartbeatAsync()
    {
        if (directory is not { } dir)
        {
            return;
        }
        int count;
        lock (gate)
        {
            count = sessions.Count;
        }
        try
        {
            var live = await dir.HeartbeatAsync(count);
            lock (gate)
            {
                if (!live.Select(s => s.Id).Order().SequenceEqual(liveServers.Select(s => s.Id).Order()))
                {
                    // Rooms are read as those of live servers: a server that came or went changes the list.
                    lastVersion = -1;
                }
                liveServers = live;
                othersOnline = live.Where(s => s.Id != serverId).Sum(s => s.Sessions);
                lastDirectoryContact = Now;
                if (republish)
                {
                    republish = false;
                    foreach (var room in rooms.Values)
                    {
                        dir.Publish(Listed(room));
                    }
                }
            }
        }
        catch (DirectoryUnavailableException)
        {
            republish = true;
            lock (gate)
            {
                // Past the expiry nothing vouches for the other servers: the lobby shows this server alone.
                if (Now - lastDirectoryContact > RedisRoomDirectory.ServerExpiry.TotalSeconds && (othersOnline != 0 || remoteRooms.Count != 0))
                {
                    Log("The room directory cannot be reached; the lobby shows this server's rooms only");
                    othersOnline = 0;
                    SetRemoteRooms([]);
                    remoteSignature = [];
                    lastVersion = -1;
                }
            }
        }
        catch (Exception e)
        {
            Log($"The directory heartbeat failed: {e}");
        }
        transport.Flush();
    }

    /// <summary>Reads the other servers' rooms again whenever the directory's version moved; a changed list goes to the lobby.</summary>
    private async void RefreshRooms()
    {
        if (directory is not { } dir || Interlocked.Exchange(ref refreshing, 1) == 1)
        {
            return;
        }
        try
        {
            long version = await dir.ReadVersionAsync();
            if (version == lastVersion)
            {
                return;
            }
            var all = await dir.ReadRoomsAsync();
            var others = all.Where(r => r.ServerId != serverId).ToList();
            var signature = others.SelectMany(r => r.Encode()).ToArray();
            lock (gate)
            {
                lastVersion = version;
                if (signature.AsSpan().SequenceEqual(remoteSignature))
                {
                    return;
                }
                SetRemoteRooms(others);
                remoteSignature = signature;
            }
            transport.Flush();
        }
        catch (DirectoryUnavailableException)
        {
            // The heartbeat notices and reports a lasting outage.
        }
        catch (Exception e)
        {
            // A timer callback must not take the process down; the next refresh tries again.
            Log($"Reading the room directory failed: {e}");
        }
        finally
        {
            Volatile.Write(ref refreshing, 0);
        }
    }

    /// <summary>Takes the other servers' rooms as read; the lobby hears of each listed room that came, went or changed.</summary>
    private void SetRemoteRooms(IReadOnlyList<DirectoryRoom> others)
    {
        var listed = others.Where(r => r.Entry.IsVisible).ToDictionary(r => r.Entry.Name, r => r.Entry, StringComparer.Ordinal);
        foreach (var (name, entry) in listed)
        {
            if (!remoteListed.TryGetValue(name, out var before) || !SameEntry(before, entry))
            {
                ListChanged(name);
            }
        }
        foreach (var name in remoteListed.Keys.Where(n => !listed.ContainsKey(n)))
        {
            ListChanged(name);
        }
        remoteRooms = others;
        remoteListed = listed;
        remoteByName = others.ToDictionary(r => r.Name, StringComparer.Ordinal);
    }

    private static bool SameEntry(RoomListEntry a, RoomListEntry b) =>
        a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.IsVisible == b.IsVisible
        && a.ListedProperties.Count == b.ListedProperties.Count
        && a.ListedProperties.All(p => b.ListedProperties.TryGetValue(p.Key, out var v) && Equals(p.Value, v));

    /// <summary>The lobby's entry of a room by name: this server's if it holds it visible, else another server's, else none.</summary>
    private RoomListEntry? ListedEntry(string name)
    {
        if (rooms.TryGetValue(name, out var room))
        {
            return room.IsVisible ? ListEntryOf(room) : null;
        }
        return remoteListed.GetValueOrDefault(name);
    }

    /// <summary>The lobby's entries: this server's visible rooms, and with a directory the other servers' too, in creation order.</summary>
    private IEnumerable<RoomListEntry> ListedEntries()
    {
        var local = rooms.Values.Where(r => r.IsVisible).Select(r => (r.CreatedMs, Entry: ListEntryOf(r)));
        if (directory is null)
        {
            return local.Select(e => e.Entry);
        }
        return local.Concat(remoteRooms.Where(r => r.Entry.IsVisible).Select(r => (r.CreatedMs, r.Entry)))
            .OrderBy(e => e.CreatedMs)
            .Select(e => e.Entry);
    }

    private static RoomListEntry ListEntryOf(ServerRoom room) =>
        new(room.Name, room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.Listed());

    private DirectoryRoom Listed(ServerRoom room) => new(serverId, publicHost, Port, room.CreatedMs, ListEntryOf(room));

    /// <summary>Tells the directory of a change to one of this server's rooms: its count, flags or listed properties, or its end.</summary>
    private void PublishRoom(ServerRoom room)
    {
        if (directory is null)
        {
            return;
        }
        if (rooms.ContainsKey(room.Name))
        {
            directory.Publish(Listed(room));
        }
        else
        {
            directory.Remove(room.Name);
        }
    }

    private double UtcNowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
}
