namespace BriskWrapper.Platform.Sdk.Review;

/// <summary>
/// Scripts the simulated review service: the error code each step of the flow ends with, how
/// long each takes, whether the review sheet is shown at all (the real service may decide not to
/// show it, without an error), and for runs without a person at the window the answer given on
/// the sheet.
/// </summary>
public sealed class ReviewSimulation : SimulationRecord<ReviewSimulation>
{
    /// <summary>A <see cref="ReviewErrorCode"/> name or number the request of the flow ends with.</summary>
    public string requestError = nameof(ReviewErrorCode.NoError);

    /// <summary>A <see cref="ReviewErrorCode"/> name or number the launch of the flow ends with.</summary>
    public string launchError = nameof(ReviewErrorCode.NoError);

    public double requestDelaySeconds = 0.2;

    /// <summary>Seconds from the launch to the sheet (or, without a sheet, to the launch's end).</summary>
    public double launchDelaySeconds = 0.1;

    /// <summary>False: the launch ends without showing anything, as when the user's review quota is used up.</summary>
    public bool showSheet = true;

    /// <summary>"" asks the user; "rate:N" submits N stars and "later" closes the sheet, both at once.</summary>
    public string answer = "";

    /// <summary>The app's name on the sheet.</summary>
    public string appName = "Briskfield";

    /// <summary>TrueType font of the sheet; Raylib's built-in font when it cannot be loaded.</summary>
    public string fontFile = "";

    /// <summary>The scripted code of a step; an unknown text counts as that step's own error.</summary>
    internal static ReviewErrorCode Parse(string? text, ReviewErrorCode whenUnknown)
    {
        if (Enum.TryParse<ReviewErrorCode>(text, ignoreCase: true, out var code) && Enum.IsDefined(code))
        {
            return code;
        }
        Log.Warning("Review simulation: unknown error code '" + text + "', using " + whenUnknown);
        return whenUnknown;
    }
}
