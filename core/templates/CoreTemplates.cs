using BriskWrapper.Platform;

namespace BriskWrapperCore;

/// <summary>Registers every template of the client's screens and dialogs under the names they are asked for by.</summary>
public static class CoreTemplates
{
    /// <summary>Runs each template set of this assembly, in the order of their type names. Safe to call again.</summary>
    public static void RegisterAll()
    {
        var sets = typeof(CoreTemplates).Assembly.GetTypes()
            .Where(t => typeof(ITemplateSet).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in sets)
        {
            try
            {
                ((ITemplateSet)Activator.CreateInstance(type)!).Register();
            }
            catch (Exception e)
            {
                Log.Error("Templates of " + type.Name + " could not be registered: " + e.Message);
            }
        }
    }
}
