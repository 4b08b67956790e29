using BriskWrapper.Platform;

namespace Modules.Ads;

/// <summary>
/// Calls user callbacks so that one that throws is logged and does not keep the others, or the
/// module's own bookkeeping after it, from running.
/// </summary>
internal static class Callbacks
{
    public static void Invoke<T>(Action<T>? callback, T argument)
    {
        if (callback is null)
        {
            return;
        }
        foreach (var handler in callback.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception e)
            {
                Log.Error("[--Ads--]  A callback of the ads module failed: " + e);
            }
        }
    }
}
