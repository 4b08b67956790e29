using BriskWrapper.Platform;
using Modules.Localization;
using BriskWrapper.Platform.Inspector;

namespace BriskWrapperCore;

/// <summary>
/// The no-internet dialog and the two guards around server calls that show it: <see cref="Handle{T}"/>
/// repeats a call behind the dialog until it succeeds, <see cref="HandleOnce{T}"/> runs it once and
/// reports a failure. The dialog stays after a press until it is closed or armed again.
/// </summary>
public class ConnectionLost : AbstractDialog
{
    public const string noInternetKey = "no-internet";
    public const string retryKey = "btn-retry";

    /// <summary>
    /// Shows the dialog: <paramref name="customText"/> or, when empty, the translation of
    /// "no-internet"; <paramref name="customRetryButtonText"/> or the translation of "btn-retry".
    /// </summary>
    public static ConnectionLost Show(string? customText, string? customRetryButtonText)
    {
        var dialog = LoadDialog<ConnectionLost>();
        SetText(dialog.dialogText, customText, noInternetKey);
        SetText(dialog.firstButtonText, customRetryButtonText, retryKey);
        Bridge.DialogShown(nameof(ConnectionLost), dialog.dialogText.text);
        return dialog;
    }

    /// <summary>Repeats the call behind the no-internet dialog until one attempt succeeds.</summary>
    public static async Task Handle(Func<Task> taskGenerator) =>
        await Handle(async () =>
        {
            await taskGenerator();
            return true;
        });

    /// <summary>
    /// Calls the generator and awaits its task; after a failure shows the no-internet dialog (one
    /// for all attempts), waits for the retry press and tries again. Completes with the result of
    /// the first attempt that succeeds; the dialog is closed then.
    /// </summary>
    public static async Task<T> Handle<T>(Func<Task<T>> taskGenerator)
    {
        ConnectionLost? dialog = null;
        while (true)
        {
            T result;
            try
            {
                result = await taskGenerator();
            }
            catch (Exception e)
            {
                Log.Error("Connection error: " + e.Message);
                if (dialog is null || dialog.isDestroyed)
                {
                    dialog = Show(null, null);
                }
                await dialog.WaitForInput();
                continue;
            }
            if (dialog is { isDestroyed: false })
            {
                dialog.CloseDialog();
            }
            return result;
        }
    }

    /// <summary>
    /// Runs a call of the client's own while in the game: a failure for lack of connection puts it
    /// behind the no-internet dialog, repeated at each retry press until the site is reached
    /// (<see cref="Handle{T}"/>); any other failure, such as an error answer of the site, is the caller's.
    /// </summary>
    public static async Task<T> HandleConnectionLoss<T>(Func<Task<T>> call)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? other = null;
        var result = await Handle(async () =>
        {
            try
            {
                return await call();
            }
            catch (Exception e) when (!IsConnectionLoss(e))
            {
                // Ends the repetition; thrown to the caller below.
                other = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                return default!;
            }
        });
        other?.Throw();
        return result;
    }

    /// <summary>
    /// True when a failure means the site could not be reached at all (no connection, no name, a
    /// dropped connection, no answer in time), not that it answered with an error.
    /// </summary>
    public static bool IsConnectionLoss(Exception e) => e switch
    {
        AggregateException { InnerExceptions.Count: 1 } a => IsConnectionLoss(a.InnerExceptions[0]),
        HttpRequestException { StatusCode: null } h => h.HttpRequestError is HttpRequestError.Unknown
            or HttpRequestError.NameResolutionError
            or HttpRequestError.ConnectionError
            or HttpRequestError.ResponseEnded
            or HttpRequestError.ProxyTunnelError,
        TaskCanceledException { InnerException: TimeoutException } => true,
        TimeoutException => true,
        System.Net.Sockets.SocketException => true,
        _ => false,
    };

    /// <summary>Awaits the task once: true on success; on an error, the dialog with "Ok" and false once it is closed.</summary>
    public static async Task<bool> HandleOnce(Task task) =>
        await HandleOnce(Completion(task));

    /// <summary>Awaits the task once: its result on success; on an error, the dialog with "Ok" and the empty value once it is closed.</summary>
    public static async Task<T?> HandleOnce<T>(Task<T> task)
    {
        try
        {
            return await task;
        }
        catch (Exception e)
        {
            Log.Error("Error executing task: " + e.Message);
        }
        await Show(null, "Ok").WaitForInputAndClose();
        return default;
    }

    /// <summary>Arms the dialog and waits for the press (or the back key).</summary>
    public async Task WaitForInput()
    {
        state = DialogState.Opened;
        await Frame.WaitUntil(() => state == DialogState.Closing || isDestroyed);
    }

    public async Task WaitForInputAndClose()
    {
        await WaitForInput();
        CloseDialog();
    }

    public void CloseDialog()
    {
        state = DialogState.Closed;
        Destroy(immediate: true);
    }

    private static async Task<bool> Completion(Task task)
    {
        await task;
        return true;
    }

    private static void SetText(BriskWrapper.Platform.UI.Label label, string? custom, string key)
    {
        if (!string.IsNullOrEmpty(custom))
        {
            label.text = custom;
            return;
        }
        // The translation follows a change of language while the dialog is open.
        label.AddComponent(new LocalizedText(key));
        if (!label.activeInHierarchy)
        {
            label.text = Localization.Translate(key);
        }
    }
}
