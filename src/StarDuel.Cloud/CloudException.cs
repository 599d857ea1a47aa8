namespace StarDuel.Cloud;

/// <summary>A coded failure of the cloud services. Faulted client tasks carry it directly among their inner exceptions.</summary>
public sealed class CloudException(int code, string message, Exception? innerException = null)
    : Exception(message, innerException)
{
    /// <summary>One of <see cref="CloudErrorCodes"/>.</summary>
    public int Code { get; } = code;
}
