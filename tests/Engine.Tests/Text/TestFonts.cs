using Engine.Assets;

namespace Engine.Tests.Text;

/// <summary>Small subsets of real fonts (OFL) kept as fixtures: Latin, Arabic-script, Thai and a few CJK characters.</summary>
internal static class TestFonts
{
    public static FontAsset Load(string name)
    {
        string file = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Fonts"), name + ".*")[0];
        return new FontAsset(File.ReadAllBytes(file)) { Name = name, Path = "Fonts/" + name };
    }
}
