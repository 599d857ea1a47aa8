/*
 * Drives two EventLink ends against each other without sockets or real waiting. A test queues
 * messages on end A and calls Pipe.Run, which moves virtual time on in 1 ms steps, hands over the
 * datagrams that are due and flushes the ends; what B delivers in time is logged in ArrivalsAtB
 * for the asserts. Loss and jitter come from one seeded generator, so a run can be repeated. The
 * message builders place an index at byte 5, by which Index recognises a message on arrival.
 */
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer.Tests;

/// <summary>
/// The event link between two ends on virtual time, through a seeded lossy, jittery pipe: what arrives,
/// in which order, and how soon after a loss or an outage.
/// </summary>
public sealed class EventLinkTests
{
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.3, 3)]
    public void Every_message_arrives_once_in_lane_order_and_barriers_keep_their_place(double loss, int seed)
    {
        var pipe = new Pipe(oneWay: 0.04, jitter: 0.01, loss, seed);
        var random = new Random(seed);
        var sent = new List<byte[]>();
        for (int i = 0; i < 300; i++)
        {
            // Of ten draws, 0 gives a barrier, 1 a member change, 2 a fragmented creation and 3 to
            // 9 a call on one of views 1 to 4, so several lanes run side by side between barriers.
            byte[] message = random.Next(10) switch
            {
                0 => Barrier(i),
                1 => MemberChange(i),
                2 => Large(i),
                _ => Call(viewId: 1 + random.Next(4), i),
            };
            sent.Add(message);
            pipe.A.Queue(message, pipe.Now);
            pipe.Run(0.01);
        }
        pipe.Run(3);

        var got = pipe.ReceivedByB;
        Assert.Equal(sent.Count, got.Count);
        Assert.Equal(sent.Select(Index).Order(), got.Select(Index).Order());
        var position = got.Select((m, at) => (Index(m), at)).ToDictionary(p => p.Item1, p => p.at);
        for (int i = 0; i < sent.Count; i++)
        {
            for (int j = i + 1; j < sent.Count; j++)
            {
                var (a, b) = (MessageOrder.Of(sent[i]), MessageOrder.Of(sent[j]));
                // Order is owed to a pair in the same lane or with a barrier on either side. Calls
                // on views 1 and 2 with no barrier between them may arrive either way round, so
                // such a pair is not checked.
                if (a.IsBarrier || b.IsBarrier || a == b)
                {
                    Assert.True(position[i] < position[j], $"message {i} must arrive before message {j}");
                }
            }
        }
        Assert.Equal(0, pipe.A.Backlog);
    }

    [Fact]
    public void A_message_of_more_fragments_than_are_on_their_way_at_once_arrives_whole_through_loss()
    {
        var pipe = new Pipe(oneWay: 0.04, jitter: 0.01, loss: 0.05, seed: 7);
        var w = new WireWriter();
        w.Type(MessageType.RoomList);
        w.Int32(0);
        w.Int32(42);
        // At 1200 bytes a datagram this filler needs at least 500 datagrams. The bytes are random
        // rather than zero, so a fragment put in the wrong place shows when the received message
        // is compared.
        var filler = new byte[600_000];
        new Random(7).NextBytes(filler);
        w.Bytes(filler);
        byte[] huge = w.ToArray();
        pipe.A.Queue(huge, pipe.Now);
        pipe.A.Queue(Call(1, 43), pipe.Now);
        pipe.Run(5);

        Assert.Equal([42, 43], pipe.ReceivedByB.Select(Index));
        Assert.Equal(huge, pipe.ReceivedByB[0]);
        Assert.Equal(0, pipe.A.Backlog);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void A_loss_on_one_object_holds_back_only_that_object_and_is_made_good_within_the_repeat_interval(int secondView, bool overtakes)
    {
        var pipe = new Pipe(oneWay: 0.075, jitter: 0, loss: 0, seed: 1);
        // The Run below flushes call 0 at once, and that datagram is the one dropped. Call 1 is
        // queued 2 ms later so that it travels in another datagram and survives.
        pipe.DropNext = 1;
        pipe.A.Queue(Call(1, 0), pipe.Now);
        pipe.Run(0.002);
        pipe.A.Queue(Call(secondView, 1), pipe.Now);
        pipe.Run(0.5);

        var arrivals = pipe.ArrivalsAtB;
        Assert.Equal(overtakes ? [1, 0] : [0, 1], arrivals.Select(a => Index(a.Message)));
        var lost = arrivals.Single(a => Index(a.Message) == 0);
        // Repeated within the repeat interval, rather than resent after round trips.
        Assert.InRange(lost.At - 100, 0.075, 0.075 + EventSender.RepeatInterval + 0.012);
        // Sent at 2 ms, a call on view 2 arrives about 77 ms after the start, within 0.08. On view
        // 1 it has to wait for call 0, so it gets the lost call's limit, where 0.012 covers the 10
        // ms timer and the 1 ms steps.
        Assert.InRange(arrivals.Single(a => Index(a.Message) == 1).At - 100, 0.075, overtakes ? 0.08 : 0.075 + EventSender.RepeatInterval + 0.012);
    }

    [Fact]
    public void After_an_outage_traffic_resumes_within_a_round_trip_and_lapsed_messages_are_skipped_in_place()
    {
        var pipe = new Pipe(oneWay: 0.075, jitter: 0.01, loss: 0, seed: 4);
        pipe.Run(0.1);
        pipe.DownUntil = pipe.Now + 3;
        var queuedAt = new double[60];
        // Sixty calls 50 ms apart fill the 3 s outage, the last queued at 2.95 s, so none gets
        // through before the pipe is up again.
        for (int i = 0; i < 60; i++)
        {
            // Even calls lapse after a second; odd ones are kept however late.
            queuedAt[i] = pipe.Now;
            pipe.A.Queue(Call(1 + i % 2, i), pipe.Now, lifetime: i % 2 == 0 ? 1 : 0);
            pipe.Run(0.05);
        }
        pipe.Run(2);

        var arrivals = pipe.ArrivalsAtB;
        Assert.InRange(arrivals[0].At - pipe.DownUntil, 0.06, 0.075 + 0.01 + EventSender.ProbeInterval + 0.01);
        var arrived = arrivals.Select(a => Index(a.Message)).ToList();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => 2 * i + 1), arrived.Where(i => i % 2 == 1));
        // A lapsing call may outlive its second by the one-way delay it spent on its last leg.
        Assert.All(arrivals, a => Assert.True(Index(a.Message) % 2 == 1 || a.At - queuedAt[Index(a.Message)] <= 1.09, $"call {Index(a.Message)} arrived stale"));
        // Calls queued in the last second of the outage, such as call 58 at 2.9 s, are still
        // within their lifetime when traffic resumes, so a link that skipped every even call would
        // fail here.
        Assert.Contains(arrived, i => i % 2 == 0);
        Assert.Equal(arrived.Where(i => i % 2 == 0).Order(), arrived.Where(i => i % 2 == 0));
        Assert.Equal(0, pipe.A.Backlog);
    }

    /// <summary>Which lane each message of the protocol takes: the guarantee the game relies on, message by message.</summary>
    [Theory]
    [InlineData((byte)MessageType.CreateObject, 0, 7, 7L)]
    [InlineData((byte)MessageType.RemoteCall, 0, 7, 7L)]
    [InlineData((byte)MessageType.DestroyObject, 0, 7, 7L)]
    [InlineData((byte)MessageType.ObjectCreated, 3, 7, 7L)]
    [InlineData((byte)MessageType.RemoteCallRelayed, 3, 7, 7L)]
    [InlineData((byte)MessageType.ObjectDestroyed, 0, 7, 7L)]
    [InlineData((byte)MessageType.MemberPropertiesChanged, 0, 3, -4L)]
    [InlineData((byte)MessageType.OnlineCount, 0, 7, long.MinValue)]
    [InlineData((byte)MessageType.SetRoomProperties, 0, 7, 0L)]
    [InlineData((byte)MessageType.RoomPropertiesChanged, 3, 7, 0L)]
    [InlineData((byte)MessageType.LoadScene, 0, 7, 0L)]
    [InlineData((byte)MessageType.SceneRequested, 0, 7, 0L)]
    [InlineData((byte)MessageType.MemberJoined, 0, 7, 0L)]
    [InlineData((byte)MessageType.MemberLeft, 0, 7, 0L)]
    [InlineData((byte)MessageType.RoomEntered, 0, 7, 0L)]
    public void Objects_and_members_have_lanes_and_everything_else_is_a_barrier(byte type, int sender, int id, long lane)
    {
        // Lays out the head of a message: type, sender if the case has one (0 means no such
        // field), then id. View 7 gives lane 7, member 3 gives lane -4, clear of the view ids, and
        // a barrier gives lane 0.
        var w = new WireWriter();
        w.Byte(type);
        if (sender != 0)
        {
            w.Int32(sender);
        }
        w.Int32(id);
        w.Int32(0);
        Assert.Equal(lane, MessageOrder.Of(w.Span).Lane);
    }

    private static byte[] Call(int viewId, int index)
    {
        var w = new WireWriter();
        w.Type(MessageType.RemoteCall);
        w.Int32(viewId);
        w.Int32(index);
        return w.ToArray();
    }

    private static byte[] Barrier(int index)
    {
        var w = new WireWriter();
        w.Type(MessageType.SetRoomProperties);
        w.Int32(0);
        w.Int32(index);
        return w.ToArray();
    }

    private static byte[] MemberChange(int index)
    {
        var w = new WireWriter();
        w.Type(MessageType.SetMemberProperties);
        w.Int32(0);
        w.Int32(index);
        return w.ToArray();
    }

    /// <summary>A creation far larger than one entry, so it travels in fragments.</summary>
    private static byte[] Large(int index)
    {
        var w = new WireWriter();
        w.Type(MessageType.CreateObject);
        w.Int32(9);
        w.Int32(index);
        // Too long for the 1200 bytes that Flush is given. View 9 lies outside the calls' 1 to 4,
        // so these creations share a lane of their own.
        w.Bytes(new byte[2000]);
        return w.ToArray();
    }

    /// <summary>
    /// One type byte and one Int32 come before the index, hence offset 5. A builder without a view
    /// id writes a 0 there to keep the offset.
    /// </summary>
    private static int Index(byte[] message) => BitConverter.ToInt32(message, 5);

    /// <summary>Two link ends on virtual time; datagrams from A to B and back, delayed, jittered and dropped by a seeded draw.</summary>
    private sealed class Pipe(double oneWay, double jitter, double loss, int seed)
    {
        private const double Step = 0.001;
        private const double TimerPeriod = 0.01;

        private readonly Random random = new(seed);
        private readonly List<(double At, bool ToB, byte[] Data)> inFlight = [];
        private double nextTimer;

        public EventLink A { get; } = new(MessageType.Events);

        public EventLink B { get; } = new(MessageType.ServerEvents);

        public double Now { get; private set; } = 100;

        /// <summary>Datagrams from A still to be dropped, whatever the draw.</summary>
        public int DropNext { get; set; }

        public double DownUntil { get; set; }

        public List<(double At, byte[] Message)> ArrivalsAtB { get; } = [];

        public List<byte[]> ReceivedByB => ArrivalsAtB.Select(a => a.Message).ToList();

        public void Run(double seconds)
        {
            Flush(A, toB: true);
            double end = Now + seconds;
            while (Now < end)
            {
                Now += Step;
                // ToList takes a snapshot, since the loop removes from inFlight and a flush may
                // add to it; enumerating the list itself would throw.
                foreach (var datagram in inFlight.Where(d => d.At <= Now).ToList())
                {
                    inFlight.Remove(datagram);
                    var target = datagram.ToB ? B : A;
                    var r = new WireReader(datagram.Data);
                    r.Type();
                    if (target.Receive(ref r, Now, (message, expiresAt) => Arrived(datagram.ToB, message, expiresAt)))
                    {
                        // Answers at once when Receive returns true, instead of at the next timer
                        // tick, which would add up to 10 ms to a round trip.
                        Flush(target, !datagram.ToB);
                    }
                }
                if (Now >= nextTimer)
                {
                    nextTimer = Now + TimerPeriod;
                    Flush(A, toB: true);
                    Flush(B, toB: false);
                }
            }
        }

        /// <summary>As the real ends do, a message delivered past its deadline is dropped.</summary>
        private void Arrived(bool atB, byte[] message, double expiresAt)
        {
            if (atB && expiresAt >= Now)
            {
                ArrivalsAtB.Add((Now, message));
            }
        }

        private void Flush(EventLink link, bool toB) => link.Flush(Now, 1200, datagram =>
        {
            bool dropped = random.NextDouble() < loss || Now < DownUntil;
            if (toB && DropNext > 0)
            {
                DropNext--;
                dropped = true;
            }
            if (!dropped)
            {
                // NextDouble gives 0 to 1, so the jitter factor runs from -1 to 1: 0.04 with a
                // jitter of 0.01 makes a trip of 30 to 50 ms, and datagrams can overtake one
                // another.
                inFlight.Add((Now + oneWay + (random.NextDouble() * 2 - 1) * jitter, toB, datagram.ToArray()));
            }
        });
    }
}
