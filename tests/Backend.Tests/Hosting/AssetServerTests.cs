/*
 * Tests how files are served under /assets/: symbolic links that leave the folder, links that stay
 * inside it, and a range of a very large file. The constructor builds a served folder and a
 * sibling outside it in a temporary directory, and Dispose deletes both. xUnit makes a new
 * instance for each test case, so links and files made by one case are not there for the next.
 */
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

    /// <summary>
    /// The path is what the client requests below /assets/; the kind selects which link the test
    /// creates to match it.
    /// </summary>
    public static TheoryData<string, string> LinksOutside => new()
    {
        { "Desktop/leak.txt", "file" },       // a file link to a file outside the folder
        { "Desktop/out/secret.txt", "folder" }, // a folder link to a folder outside it
    };

    [Theory, MemberData(nameof(LinksOutside))]
    public async Task A_symbolic_link_to_outside_the_folder_is_not_found(string path, string kind)
    {
        if (kind == "file")
        {
            File.CreateSymbolicLink(Path.Combine(Served, "Desktop", "leak.txt"), Path.Combine(Outside, "secret.txt"));
        }
        else
        {
            Directory.CreateSymbolicLink(Path.Combine(Served, "Desktop", "out"), Outside);
        }
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { AssetFolder = Served });
        using var http = new HttpClient();

        using HttpResponseMessage answer = await http.GetAsync(backend.Url + "/assets/" + path);

        // The link's target does exist, so the 404 comes from where it points, and the client
        // cannot tell it from a missing file.
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }

    [Fact]
    public async Task A_symbolic_link_that_stays_inside_the_folder_is_served()
    {
        File.CreateSymbolicLink(Path.Combine(Served, "Desktop", "latest.json"), Path.Combine(Served, "Desktop", "version.json"));
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { AssetFolder = Served });
        using var http = new HttpClient();

        Assert.Equal("{\"version\":2}", await http.GetStringAsync(backend.Url + "/assets/Desktop/latest.json"));
    }

    [Fact]
    public async Task A_range_of_a_bundle_larger_than_any_array_is_streamed_from_the_file()
    {
        // a sparse file of 3 GiB takes no room on the disk, but cannot be read into memory whole
        const long size = 3L << 30;
        string bundle = Path.Combine(Served, "Desktop", "huge.bundle");
        // The block closes the file before the backend starts, so that the backend does not meet a
        // file still open for writing.
        using (var file = new FileStream(bundle, FileMode.CreateNew))
        {
            // Setting the length first makes everything before the last four bytes read as zeros
            // without writing them.
            file.SetLength(size);
            file.Position = size - 4;
            file.Write([1, 2, 3, 4]);
        }
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { AssetFolder = Served });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, backend.Url + "/assets/Desktop/huge.bundle");
        // A range with a start and no end runs to the end of the file. From size - 6 that is six
        // bytes: two zeros from the unwritten part, then 1, 2, 3, 4.
        request.Headers.Range = new RangeHeaderValue(size - 6, null);

        using HttpResponseMessage answer = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        // The end of a content range is inclusive, hence size - 1: bytes
        // 3221225466-3221225471/3221225472. Both offsets are beyond what a 32-bit int can hold.
        Assert.Equal($"bytes {size - 6}-{size - 1}/{size}", answer.Content.Headers.ContentRange!.ToString());
        Assert.Equal(new byte[] { 0, 0, 1, 2, 3, 4 }, await answer.Content.ReadAsByteArrayAsync());
    }
}
