/*
 * Checks that TemplateInstantiator turns JSON templates into scene objects whose components have
 * their fields, references and assets set before they wake. Templates come either from the fixture
 * folder by path or from text through SceneTemplate.Parse, whose first argument is the name that
 * errors report. Most tests fill a Probe and read its fields back. The bad templates must fail
 * with a message that names both template and fault, and must leave the scene as it was.
 */
using Engine.Assets;
using Engine.Templates;
using Engine.UI;

namespace Engine.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Paths such as Windows/Panel are looked up in the Fixtures/Resources folder beside the test
    /// binaries. Each test gets a runtime of its own, which Dispose shuts down.
    /// </summary>
    private readonly EngineRuntime _rt = new(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources") });

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Components_wake_with_their_fields_references_and_assets_in_place()
    {
        var root = TemplateInstantiator.Instantiate("Windows/Panel");
        var probe = root.GetComponent<Probe>()!;
        // Probe builds this text in Awake from its label, its count, the name of bar and whether
        // barImage is set. Fields filled in only after waking would leave the defaults here.
        Assert.Equal("hello:3:Bar:True", probe.SeenAtAwake);
        Assert.Equal(new Engine.Mathematics.Color(1f, 0f, 0f, 128 / 255f), probe.tint);
        Assert.Equal(4, probe.icon!.Texture.Width);
        Assert.Equal(new[] { "a", "b" }, probe.words);
        Assert.Same(root.Transform.Find("Bar")!.SceneObject, probe.bar);
        Assert.False(root.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.IsType<RectTransform>(root.Transform);
    }

    [Fact]
    public void References_inside_arrays_and_records_name_objects_of_the_template()
    {
        // A reference is a path of child names: the empty one gives the root, and "A/B" goes from
        // the root to A and on to its child B. The fields are of type Transform, so each reference
        // yields the transform of the object it names.
        var root = TemplateInstantiator.Instantiate(SceneTemplate.Parse("Windows/Links", """
            { "name": "Root", "components": [ { "type": "Engine.Tests.Templates.Probe", "fields": {
                "targets": [ { "ref": "" }, { "ref": "A/B" } ],
                "links": [ { "where": { "ref": "A" }, "weight": 3 } ] } } ],
              "children": [ { "name": "A", "children": [ { "name": "B" } ] } ] }
            """));
        var probe = root.GetComponent<Probe>()!;
        Assert.Same(root.Transform, probe.targets[0]);
        Assert.Equal("B", probe.targets[1]!.Name);
        Assert.Equal("A", probe.links[0].where!.Name);
        Assert.Equal(3, probe.links[0].weight);
    }

    [Fact]
    public void A_missing_template_raises_an_error_that_names_the_path()
    {
        var ex = Assert.Throws<ResourceNotFoundException>(() => TemplateInstantiator.Instantiate("Windows/Nope"));
        Assert.Contains("Windows/Nope", ex.Message);
    }

    [Fact]
    public void A_text_fills_a_character_buffer()
    {
        var root = TemplateInstantiator.Instantiate(SceneTemplate.Parse("Windows/Letters", "{\"components\":[{\"type\":\"Engine.Tests.Templates.Probe\",\"fields\":{\"letters\":\"  ab c\"}}]}"));
        // The array takes the length of the text, six characters here, and the leading spaces are
        // kept.
        Assert.Equal("  ab c", new string(root.GetComponent<Probe>()!.letters));
    }

    /// <summary>
    /// Each row pairs a template with a piece of the message it must cause. The last one fails as
    /// JSON, the others on a type, a field, a reference or a value.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "{\"components\":[{\"type\":\"NoSuchType\"}]}", "unknown component type 'NoSuchType'" },
        { "{\"components\":[{\"type\":\"Engine.UI.Image\",\"fields\":{\"nope\":1}}]}", "has no field 'nope'" },
        { "{\"components\":[{\"type\":\"Engine.Tests.Templates.Probe\",\"fields\":{\"bar\":{\"ref\":\"Missing\"}}}]}", "missing object 'Missing'" },
        { "{\"components\":[{\"type\":\"Engine.Tests.Templates.Probe\",\"fields\":{\"count\":\"many\"}}]}", "does not fit Int32" },
        { "{ broken", "not valid JSON" },
    };

    [Theory, MemberData(nameof(BadTemplates))]
    public void A_bad_template_names_itself_and_the_fault_and_leaves_nothing_behind(string json, string fragment)
    {
        // Counted beforehand, so that a half-built object left in the scene would show as an extra
        // root.
        int roots = _rt.Scene.RootCount;
        // Parsing happens inside the lambda too, because the broken JSON may be refused there
        // already. Assert.Throws accepts this exact exception type and no subclass.
        var ex = Assert.Throws<TemplateException>(() => TemplateInstantiator.Instantiate(SceneTemplate.Parse("Windows/Bad", json)));
        Assert.Contains("Windows/Bad", ex.Message);
        Assert.Contains(fragment, ex.Message);
        Assert.Equal(roots, _rt.Scene.RootCount);
    }
}
