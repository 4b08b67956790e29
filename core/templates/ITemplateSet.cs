namespace BriskWrapperCore;

/// <summary>
/// A group of stored templates of the client. Each implementation is listed in
/// <see cref="CoreTemplates.sets"/>, which <see cref="CoreTemplates.RegisterAll"/> runs.
/// </summary>
public interface ITemplateSet
{
    void Register();
}
