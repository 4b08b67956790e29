using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Registers every template of the client's screens and dialogs under the names they are asked for by.</summary>
public static class CoreTemplates
{
    /// <summary>
    /// The client's template sets, in the order they are registered. Listed rather than found by
    /// scanning the assembly, which the trimmed native build cannot do; a set missing here is
    /// caught by the tests.
    /// </summary>
    public static IReadOnlyList<Func<ITemplateSet>> sets { get; } =
    [
        () => new AccountScreenTemplates(),
        () => new SettingsTemplates(),
        () => new ShellTemplates(),
        () => new SplashTemplate(),
    ];

    /// <summary>Runs each template set of the list in order. Safe to call again.</summary>
    public static void RegisterAll()
    {
        foreach (var make in sets)
        {
            ITemplateSet? set = null;
            try
            {
                set = make();
                set.Register();
            }
            catch (Exception e)
            {
                Log.Error("Templates of " + (set?.GetType().Name ?? "a set") + " could not be registered: " + e.Message);
            }
        }
    }
}
