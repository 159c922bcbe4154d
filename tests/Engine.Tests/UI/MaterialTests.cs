/*
 * Checks that a material takes its shader name from JSON bytes and keeps typed properties by name,
 * with no scene or renderer needed.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.UI;

public class MaterialTests
{
    [Theory]
    [InlineData("{\"shader\":\"UI/GuideMask\"}", "UI/GuideMask")]
    [InlineData("{\"shader\":3}", "")]       // not a name
    [InlineData("not json", "")]             // a broken file still loads, with no shader
    public void A_material_file_names_its_shader(string json, string shader)
    {
        var m = new Material(Encoding.UTF8.GetBytes(json));
        Assert.Equal(shader, m.shader);
        // The source text is kept as it was, even when no shader could be read from it.
        Assert.Equal(json, m.Text);
    }

    [Fact]
    public void Properties_are_kept_by_name_and_arrays_are_copied_in()
    {
        var m = new Material("UI/GuideMask");
        var rects = new Vector4[4];
        rects[1] = new Vector4(1, 2, 3, 4);
        int version = m.Version;
        m.SetVectorArray("_arrayRect", rects);
        // Set through the property's id and read back by its name below, so both must lead to the
        // same entry.
        m.SetInt(Material.PropertyToID("_Count"), 4);
        // Altering the caller's array after the call must not reach the material, which has its
        // own copy.
        rects[1] = Vector4.Zero;

        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVectorArray("_arrayRect")[1]);
        Assert.Equal(4, m.GetInt("_Count"));
        Assert.True(m.HasProperty("_Count") && !m.HasProperty("_Other"));
        Assert.True(m.Version > version);
        // The copy has its own property values, so setting 2 on the source afterwards leaves 4
        // here.
        var copy = new Material(m);
        m.SetInt("_Count", 2);
        Assert.Equal(4, copy.GetInt("_Count"));
    }
}
