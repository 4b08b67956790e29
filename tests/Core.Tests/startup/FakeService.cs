using Modules;

namespace BriskWrapper.Tests.Startup;

/// <summary>A platform service whose start ends when and how a test says.</summary>
public sealed class FakeService : Service
{
    /// <summary>The report given inside <see cref="Init"/>; null keeps the service silent until <see cref="Report"/>.</summary>
    public (bool success, string? error)? reportOnInit = (true, null);

    public List<Consent?> inits { get; } = new();

    public override void Init(Consent? consent)
    {
        inits.Add(consent);
        if (reportOnInit is { } report)
        {
            Report(report.success, report.error);
        }
    }

    public void Report(bool success, string? error = null) => ReportInitDone(success, error);
}
