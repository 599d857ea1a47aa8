namespace StarDuel.Multiplayer;

/// <summary>
/// Marks a method of a component as callable by <see cref="NetView.CallAll"/>. Only marked methods can
/// be called over the network; the method's name is part of the protocol. Its parameters are the call's
/// typed arguments, optionally followed by a <see cref="RemoteCallSender"/> to learn who sent it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>
    /// Seconds after which a call that has not yet reached the other devices is dropped on the way (held up
    /// by a bad link, say); 0, the default, delivers it however late. For calls whose meaning goes stale,
    /// such as a hit decided on a view of its target that old. The other calls on the object keep their order.
    /// </summary>
    public double LapsesAfterSeconds { get; set; }
}

/// <summary>Who sent a remote call: the room member number the server stamped on it (the local number for the local run).</summary>
public readonly record struct RemoteCallSender(int Number);
