namespace Slots.Engine.Cloud;

/// <summary>A cloud call that did not succeed: the service's answer or the network's reason.</summary>
public sealed class CloudException(string message, int status = 0) : Exception(message)
{
    public int Status { get; } = status;
}
