using System.Net;
using System.Net.Http.Headers;
using Backend.Tests.Wire;

namespace Backend.Tests.Hosting;

public sealed class AssetServerTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("asset-server-");

    private string Served => Path.Combine(_temp.FullName, "served");

    private string Outside => Path.Combine(_temp.FullName, "outside");

    public AssetServerTests()
    {
        Directory.CreateDirectory(Path.Combine(Served, "Desktop"));
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.txt"), "not for the asset server");
        File.WriteAllText(Path.Combine(Served, "Desktop", "version.json"), "{\"version\":2}");
    }

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public async Task A_range_of_a_bundle_larger_than_any_array_is_streamed_from_the_file()
    {
        // a sparse file of 3 GiB takes no room on the disk, but cannot be read into memory whole
        const long size = 3L << 30;
        string bundle = Path.Combine(Served, "Desktop", "huge.bundle");
        using (var file = new FileStream(bundle, FileMode.CreateNew))
        {
            file.SetLength(size);
            file.Position = size - 4;
            file.Write([1, 2, 3, 4]);
        }
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { AssetFolder = Served });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Url + "/assets/Desktop/huge.bundle");
        request.Headers.Range = new RangeHeaderValue(size - 6, null);

        using HttpResponseMessage answer = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        Assert.Equal($"bytes {size - 6}-{size - 1}/{size}", answer.Content.Headers.ContentRange!.ToString());
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 4 }, await answer.Content.ReadAsByteArrayAsync());
    }
}
