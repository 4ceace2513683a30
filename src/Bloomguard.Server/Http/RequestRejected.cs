namespace Bloomguard.Server.Http;

/// <summary>A request the server refuses, with the status and the message the caller gets.</summary>
public sealed class RequestRejected(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
