namespace StarDuel.Multiplayer;

/// <summary>
/// Marks a method of a component as callable by <see cref="NetView.CallAll"/>. Only marked methods can
/// be called over the network; the method's name is part of the protocol. Its parameters are the call's
/// typed arguments, optionally followed by a <see cref="RemoteCallSender"/> to learn who sent it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;

/// <summary>Who sent a remote call: the room member number the server stamped on it (the local number for the local run).</summary>
public readonly record struct RemoteCallSender(int Number);
