namespace StarDuel.Multiplayer.Protocol;

/// <summary>A message that does not follow the wire format or exceeds a <see cref="WireLimits"/> bound.</summary>
internal sealed class MalformedMessageException(string message) : Exception(message);
