using BriskWrapper.Platform;

namespace Modules;

/// <summary>
/// The one stored record of what the user agreed to. Its fields change only through the
/// class-level operations, which keep the invariants: <see cref="doNotSellData"/> once true stays
/// true, <see cref="tosReleaseTime"/> never decreases, and the two other flags go back to false
/// only through their "disallow" operations. The record is changed in place, so a holder of
/// <see cref="consent"/> sees every later change.
/// </summary>
[Serializable]
public sealed class Consent
{
    public const string consentFileName = "consent";

    // Stored fields, in the order the record file lists them.
    private bool _doNotSellData;
    private bool _useForMarketingPurposes;
    private long _tosReleaseTime;
    private bool _trackAcrossApps;

    private Consent()
    {
    }

    // The run's held record; not a field of the record itself, so it is never stored.
    private sealed class Held
    {
        public Consent? record;
    }

    private static Held held => ClientRun.current.Get(() => new Held());

    /// <summary>The user asked that their data not be sold or shared with partners.</summary>
    public bool doNotSellData => _doNotSellData;

    /// <summary>The user allows use of their data for marketing (personalised advertising).</summary>
    public bool useForMarketingPurposes => _useForMarketingPurposes;

    /// <summary>When the user accepted the terms of service, in seconds since 1970-01-01 UTC.</summary>
    public long tosReleaseTime => _tosReleaseTime;

    /// <summary>The user allows tracking across apps and sites.</summary>
    public bool trackAcrossApps => _trackAcrossApps;

    /// <summary>The current record; while none is held, each read tries the stored one first.</summary>
    public static Consent? consent
    {
        get
        {
            var state = held;
            if (state.record is null && PersistentStorage.Load<Consent>(consentFileName) is { } stored)
            {
                state.record = stored;
            }
            return state.record;
        }
    }

    public static bool haveConsent => consent is not null;

    /// <summary>
    /// Grants what is given on top of what is stored (each flag becomes stored OR given; the
    /// acceptance time only moves forward), creating an all-false record first if there is none,
    /// and saves. Pass false and 0 for what is not meant to be granted.
    /// </summary>
    public static void GiveConsent(bool doNotSellData, bool useForMarketingPurposes, long tosReleaseTime, bool trackAcrossApps)
    {
        var record = consent ?? (held.record = new Consent());
        record._doNotSellData |= doNotSellData;
        record._useForMarketingPurposes |= useForMarketingPurposes;
        record._trackAcrossApps |= trackAcrossApps;
        if (tosReleaseTime > record._tosReleaseTime)
        {
            record._tosReleaseTime = tosReleaseTime;
        }
        Save();
    }

    /// <summary>Withdraws tracking across apps; does nothing (and writes nothing) unless it was granted.</summary>
    public static void DisallowTracking()
    {
        if (consent is { _trackAcrossApps: true } record)
        {
            record._trackAcrossApps = false;
            Save();
        }
    }

    /// <summary>Withdraws marketing use; does nothing (and writes nothing) unless it was granted.</summary>
    public static void DisallowMarketingPurposes()
    {
        if (consent is { _useForMarketingPurposes: true } record)
        {
            record._useForMarketingPurposes = false;
            Save();
        }
    }

    /// <summary>
    /// Drops the run's held record so the next read loads the stored one again; for hosts that
    /// point the data directory elsewhere within a run. The stored file is not touched.
    /// </summary>
    public static void Forget() => held.record = null;

    private static void Save()
    {
        if (held.record is { } record)
        {
            PersistentStorage.Save(record, consentFileName);
        }
    }
}
