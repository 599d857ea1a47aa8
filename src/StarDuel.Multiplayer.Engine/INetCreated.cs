namespace StarDuel.Multiplayer;

/// <summary>
/// Implemented by a component of a networked template to hear its object's network creation. Runs on
/// every copy, after the object's "when created" steps and before its "before first frame" steps.
/// </summary>
public interface INetCreated
{
    /// <summary><paramref name="data"/> is the creation data as sent, each value with its own type; empty when none was given.</summary>
    void OnNetCreated(IReadOnlyList<object?> data);
}
