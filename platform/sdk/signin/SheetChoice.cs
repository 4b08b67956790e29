/*
 * Carries the outcome of a sign-in, from the sheet or from scripted text, to the provider clients.
 * They test cancelled first, then error, and use the position only when neither is set; the
 * factories put -1 there otherwise.
 */
namespace BriskWrapper.Platform.Sdk.SignIn;

/// <summary>How a sign-in ended: an identity picked (by position), cancelled, or failed.</summary>
public readonly record struct SheetChoice(int identity, bool withToken, bool cancelled, string? error)
{
    public static SheetChoice cancelledByUser => new(-1, false, true, null);

    public static SheetChoice Failed(string error) => new(-1, false, false, error);

    public static SheetChoice Picked(int identity, bool withToken = true) => new(identity, withToken, false, null);

    /// <summary>A scripted outcome ("pick:N", "pick-without-token:N", "cancel", "fail[:message]") against a list of identities.</summary>
    public static SheetChoice Parse(string outcome, int identities)
    {
        // Only the first colon splits, so "fail:code: 7" gives the verb "fail" and the message
        // "code: 7".
        var colon = outcome.IndexOf(':');
        var verb = (colon < 0 ? outcome : outcome[..colon]).Trim();
        var argument = colon < 0 ? "" : outcome[(colon + 1)..].Trim();
        switch (verb)
        {
            case "cancel":
                return cancelledByUser;
            case "fail":
                return Failed(argument.Length > 0 ? argument : "Sign-in failed");
            case "pick" or "pick-without-token":
                // With two identities "pick:1" passes, while "pick:2" and a bare "pick" become
                // failures, so a picked position is within the given count.
                if (!int.TryParse(argument, out var index) || index < 0 || index >= identities)
                {
                    return Failed($"Scripted sign-in '{outcome}' names no test identity");
                }
                return Picked(index, verb == "pick");
            default:
                return Failed($"Unknown scripted sign-in outcome '{outcome}'");
        }
    }
}
