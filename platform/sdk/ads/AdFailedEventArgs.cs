namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>Data of a failed load or a failed show: the network's error text.</summary>
public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string message { get; } = message;
}
