using BriskWrapperCore;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Shell;

public sealed class TemplateSetsTests
{
    /// <summary>
    /// The list stands in for a scan of the assembly: every template set the assembly declares is on
    /// it once, in the order of the sets' full names (the order the scan registered them in).
    /// </summary>
    [Fact]
    public void Every_template_set_of_the_assembly_is_listed_once_in_name_order()
    {
        var declared = typeof(CoreTemplates).Assembly.GetTypes()
            .Where(t => typeof(ITemplateSet).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => t.FullName)
            .Order(StringComparer.Ordinal)
            .ToList();

        var listed = CoreTemplates.sets.Select(make => make().GetType().FullName).ToList();

        declared.ShouldNotBeEmpty();
        listed.ShouldBe(declared);
    }
}
