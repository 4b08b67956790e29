namespace BriskWrapperCore;

/// <summary>
/// A group of stored templates of the client. Every non-abstract implementation in this
/// assembly is found and registered by <see cref="CoreTemplates.RegisterAll"/>, so a screen's
/// template joins by adding its own file.
/// </summary>
public interface ITemplateSet
{
    void Register();
}
