namespace Modules;

/// <summary>
/// Base of every platform service. Callers add their handler to <see cref="initDone"/> before
/// they call <see cref="Init"/>; the service reports the end of that initialisation through
/// <see cref="ReportInitDone"/>, successful or not.
/// </summary>
public abstract class Service
{
    /// <summary>True once the service has initialised successfully; set only by the service.</summary>
    public bool initialized { get; protected set; }

    /// <summary>Raised when an initialisation has finished.</summary>
    public event InitDoneEventHandler? initDone;

    /// <summary>Starts the service with the user's consent record (null when none was given).</summary>
    public abstract void Init(Consent? consent);

    /// <summary>
    /// Reports the end of an initialisation: on success <see cref="initialized"/> becomes true
    /// first, then <see cref="initDone"/> is raised with a null error; on failure with the reason.
    /// </summary>
    protected void ReportInitDone(bool success, string? error = null)
    {
        if (success)
        {
            initialized = true;
        }
        initDone?.Invoke(this, success, success ? null : error);
    }

    /// <summary>A successful report that carries a note for the listeners (the ads facade says "AdMob loaded").</summary>
    protected void ReportInitSuccess(string note)
    {
        initialized = true;
        initDone?.Invoke(this, true, note);
    }
}
