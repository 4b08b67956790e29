using System.Text.Json.Nodes;

namespace BriskWrapper.Platform.WebView;

/// <summary>Where forwarded input goes: a DevTools Input domain method and its parameters.</summary>
internal interface IInputSink
{
    void Dispatch(string method, JsonObject parameters);
}
