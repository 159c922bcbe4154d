/*
 * Checks that a script module is found in a bundle, comes back as plain bytes, and yields null
 * when no bundle holds it.
 */
using System.Text;
using LuaHost;
using Plinthar.Service;

namespace Client.Tests.Resources;

public class BundleScriptTests
{
    [Fact]
    public void Scripts_load_from_the_bundles_before_the_built_in_resources()
    {
        RuntimeHelper.Init();
        byte[] plain = Encoding.UTF8.GetBytes("return 'from a bundle'");
        // LoadJsFile changes the array in place, so it works on a copy and plain stays intact for
        // the comparison.
        byte[] enciphered = plain.ToArray();
        ServiceCorvelle.LoadJsFile(enciphered);
        using var world = new BundleWorld(("Assets/Quil/Bundled/Hello.jsc.bytes", enciphered));
        var source = JSCLoader.Source;
        try
        {
            JSCLoader.Source = new BundleScriptSource();
            // Passed by ref: the loader replaces the dotted name with the asset path it resolved.
            string module = "Bundled.Hello";
            Assert.Equal(plain, JSCLoader.LoadJS(ref module));
            Assert.Equal("Assets/Quil/Bundled/Hello.jsc.bytes", module);
            string missing = "Bundled.Absent";
            Assert.Null(JSCLoader.LoadJS(ref missing));
        }
        finally
        {
            // Source is static, so it is put back even when an assertion fails.
            JSCLoader.Source = source;
        }
    }
}
