namespace BriskWrapper.Platform.Sdk.Messaging;

/// <summary>A registration token issued to this installation.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string token { get; } = token;
}
