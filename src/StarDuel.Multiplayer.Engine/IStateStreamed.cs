namespace StarDuel.Multiplayer;

/// <summary>
/// Implemented by a component that a <see cref="NetView"/> observes (<see cref="NetView.Observe"/>). At the
/// session's send rate the owner's copy writes a record; every other copy reads each record that arrives,
/// in order, older ones dropped.
/// </summary>
public interface IStateStreamed
{
    /// <summary>The one exchange: write when <see cref="StateStream.IsWriter"/>, otherwise read the same values in the same order.</summary>
    void ExchangeState(StateStream stream);
}
