using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>The one-button message the account screens show, and its failure kept out of the caller.</summary>
internal static class AccountDialogs
{
    public const string ok = "OK";

    /// <summary>Shows the text with an "OK" button and completes when it is pressed; a dialog that cannot be shown is logged.</summary>
    public static async Task Tell(string text)
    {
        try
        {
            await Dialog.Show(text, ok, null);
        }
        catch (Exception e)
        {
            Log.Error("Showing the message failed: " + e.Message);
        }
    }
}
