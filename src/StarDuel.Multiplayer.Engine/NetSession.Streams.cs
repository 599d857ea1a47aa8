/*
 * Sends remote calls and keeps observed components in step between devices. CallAll checks a call,
 * hands it to the room client and runs it on the local copy through RemoteCalls. SendStreams runs
 * after the frame's work, gathers what WriteRecord collects from each locally owned view and packs
 * it into numbered batches. ReadStream is the other end, passing a record's values to the same
 * components in the order they were observed.
 */
using StarDuel.Engine.Objects;
using StarDuel.Multiplayer.Protocol;

namespace StarDuel.Multiplayer;

// Remote calls and state streams.
public sealed partial class NetSession
{
    /// <summary>Stream batches are sent unreliably and must fit one datagram.</summary>
    private const int MaxStreamBatchBytes = 1100;

    /// <summary>
    /// Scratch writer used only to learn a record's encoded size; its bytes are not sent.
    /// </summary>
    private readonly WireWriter measure = new(256);
    /// <summary>
    /// Seconds elapsed but not yet paid for by a send; SendStreams carries the remainder over so
    /// the average rate holds at uneven frame times.
    /// </summary>
    private double streamDebt;
    private uint streamSequence;

    /// <summary>
    /// Sends first, then runs the local copy: both happen before this returns, and the calls the local
    /// handler makes in turn reach the others after the call that caused them.
    /// </summary>
    internal void CallAll(NetView view, string method, object?[] arguments)
    {
        if (!view.IsAlive())
        {
            return;
        }
        if (arguments.Length > WireLimits.MaxValues || !Array.TrueForAll(arguments, ValueCodec.IsSupported))
        {
            device.Log.Warning($"Remote call {method} dropped: an argument cannot be sent.");
            return;
        }
        // Tested before sending, so a misspelt name or wrong argument type reaches no device
        // rather than failing on each of them.
        if (!RemoteCalls.HasTarget(view.SceneObject, method, arguments))
        {
            device.Log.Warning(RemoteCalls.Unmatched(view.SceneObject, method, arguments));
            return;
        }
        // Outside a room, or with view id 0, there is no shared copy to address, so only the local
        // run below happens.
        if (Client.InRoom && view.Id != 0)
        {
            Client.SendRemoteCall(new RemoteCallPayload(view.Id, method, arguments), RemoteCalls.LifetimeOf(view.SceneObject, method, arguments));
        }
        RemoteCalls.Invoke(view.SceneObject, method, arguments, new RemoteCallSender(Client.LocalMember.Number), device.Log);
    }

    /// <summary>At <see cref="StreamRate"/>, one record per locally owned view that observes something, in as few datagrams as fit.</summary>
    private void SendStreams()
    {
        if (!Client.InRoom || StreamRate <= 0)
        {
            // Clearing the debt makes streaming resume a full period after joining or switching
            // the rate back on; returning here also avoids dividing by zero.
            streamDebt = 0;
            return;
        }
        double period = 1.0 / StreamRate;
        streamDebt += device.Time.UnscaledDeltaTime;
        // The small tolerance absorbs rounding: at 20 per second, three frames of 1/60 s should
        // reach 0.05 even if their sum falls slightly short.
        if (streamDebt + 1e-4 < period)
        {
            return;
        }
        // Caps the carry-over at one period: after a 0.5 s stall at 20 per second, 0.45 becomes
        // 0.05, giving one catch-up send instead of nine.
        streamDebt = Math.Min(streamDebt - period, period);

        var batch = new List<StreamRecord>();
        int batchBytes = 0;
        foreach (var view in views.Values)
        {
            // WriteRecord stands last so that components are asked for state only when their view
            // qualifies.
            if (!view.IsOwnedLocally || view.Observed.Count == 0 || !view.SceneObject.ActiveInHierarchy || WriteRecord(view) is not { } record)
            {
                continue;
            }
            measure.Reset();
            measure.Int32(record.ViewId);
            ValueCodec.WriteList(measure, record.Values);
            if (measure.Length > MaxStreamBatchBytes)
            {
                device.Log.Error($"The stream record of '{view.Name}' is {measure.Length} bytes, too large to send.");
                continue;
            }
            // Closes the batch before the record that would overflow it: with 900 bytes gathered,
            // one of 250 goes into a new batch. The count check also keeps a batch within the
            // protocol's record limit.
            if (batch.Count > 0 && (batchBytes + measure.Length > MaxStreamBatchBytes || batch.Count == WireLimits.MaxStreamRecords))
            {
                Client.SendStream(new StreamBatch(++streamSequence, [.. batch]));
                batch.Clear();
                batchBytes = 0;
            }
            batch.Add(record);
            batchBytes += measure.Length;
        }
        if (batch.Count > 0)
        {
            Client.SendStream(new StreamBatch(++streamSequence, [.. batch]));
        }
    }

    private StreamRecord? WriteRecord(NetView view)
    {
        var stream = StateStream.ForWriting();
        foreach (var component in view.Observed)
        {
            if (component is Component { IsDestroyed: true })
            {
                continue;
            }
            try
            {
                component.ExchangeState(stream);
            }
            catch (Exception e)
            {
                device.Log.Error($"Writing the state of '{view.Name}' failed", e);
            }
        }
        // Null makes SendStreams skip the view this time, when nothing was written or there are
        // more values than a record may hold.
        return stream.Values.Count == 0 || stream.Values.Count > WireLimits.MaxValues ? null : new StreamRecord(view.Id, [.. stream.Values]);
    }

    /// <summary>Applies records from a view's current owner that are newer than the last one applied; others are dropped.</summary>
    private void ReadStream(int senderNumber, StreamBatch batch)
    {
        foreach (var record in batch.Records)
        {
            if (!views.TryGetValue(record.ViewId, out var view) || !view.IsAlive() || view.IsOwnedLocally || view.OwnerNumber != senderNumber)
            {
                continue;
            }
            // Each sender numbers its own batches, so numbers compare only within one sender.
            // After 900 from member 1, batch 12 from new owner member 2 is accepted, while a
            // repeated 12 is dropped.
            if (view.LastStreamSender == senderNumber && batch.Sequence <= view.LastStreamSequence)
            {
                continue;
            }
            view.LastStreamSender = senderNumber;
            view.LastStreamSequence = batch.Sequence;
            var stream = StateStream.ForReading(record.Values);
            foreach (var component in view.Observed)
            {
                try
                {
                    component.ExchangeState(stream);
                }
                catch (Exception e)
                {
                    device.Log.Error($"Reading the state of '{view.Name}' failed", e);
                }
            }
        }
    }
}
