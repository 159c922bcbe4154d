/*
 * Gives each instance its own temp directory until disposal.
 */
namespace Window.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path's initializer has already run before this body.
    /// </summary>
    public TempFolder() => System.IO.Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plinthar-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // An IOException leaves the folder behind without failing the test.
        try
        {
            System.IO.Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
