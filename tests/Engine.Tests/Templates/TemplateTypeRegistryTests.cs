using Engine.Templates;

namespace Engine.Tests.Templates;

public class TemplateTypeRegistryTests
{
    public static TheoryData<string, Type?> Names => new()
    {
        { "Engine.UI.Image", typeof(Engine.UI.Image) },                         // the engine's own, by full name
        { "Engine.Tests.Templates.Probe", typeof(Probe) },                      // another assembly built against the engine
        { "Probe", typeof(Probe) },                                             // a unique bare name
        { "Engine.Tests.Templates.Twins.Twin", typeof(Twins.Twin) },
        { "Engine.Tests.Templates.Twin", typeof(Twin) },
        { "Twin", null },                                                       // a bare name two components share
        { "Engine.Mathematics.Rect", null },                                    // a type, but no component
        { "Engine.UI.Graphic", null },                                          // an abstract component
        { "System.String", null },
        { "NoSuchType", null },
    };

    [Theory, MemberData(nameof(Names))]
    public void Template_names_find_concrete_components_only(string name, Type? expected)
    {
        Assert.Equal(expected, TemplateTypeRegistry.Find(name));
        // asked again, the remembered answer is the same
        Assert.Equal(expected, TemplateTypeRegistry.Find(name));
    }

    [Fact]
    public void A_full_name_found_first_does_not_make_its_shared_bare_name_unique()
    {
        Assert.Equal(typeof(Twins.Twin), TemplateTypeRegistry.Find("Engine.Tests.Templates.Twins.Twin"));
        Assert.Null(TemplateTypeRegistry.Find("Twin"));
    }
}
