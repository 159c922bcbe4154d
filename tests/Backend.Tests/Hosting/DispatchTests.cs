/*
 * Checks which HTTP path and method pairs reach a call, an asset or nothing, by status code alone.
 * Each row of the table starts a backend over a temporary folder holding one asset, sends one
 * request without signing in, and compares the status.
 */
using System.Net;
using Backend.Tests.Wire;

namespace Backend.Tests.Hosting;

public sealed class DispatchTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("dispatch-");

    public DispatchTests()
    {
        Directory.CreateDirectory(Path.Combine(_temp.FullName, "Desktop"));
        File.WriteAllText(Path.Combine(_temp.FullName, "Desktop", "version.json"), "{\"version\":2}");
    }

    public void Dispose() => _temp.Delete(recursive: true);

    // which requests reach a call, the asset server, or neither (the status alone tells: a call answers 200)
    public static TheoryData<string, string, int> Requests => new()
    {
        { "POST", "/hb", 200 },
        { "POST", "/HB", 200 },
        { "POST", "/hb/", 200 },
        { "POST", "/rank/list_by_id", 200 },
        { "GET", "/hb", 405 },
        { "PUT", "/hb", 405 },
        { "POST", "/nope", 404 },
        { "POST", "/", 404 },
        { "GET", "/", 404 },
        { "POST", "/hb/more", 404 },
        { "GET", "/assets/Desktop/version.json", 200 },
        { "GET", "/ASSETS/Desktop/version.json", 200 },
        { "GET", "/assets/Desktop/missing.json", 404 },
        { "GET", "/assets/", 404 },
        { "GET", "/assets", 404 },
        { "HEAD", "/assets/Desktop/version.json", 405 },
        { "POST", "/assets/Desktop/version.json", 405 },
    };

    /// <summary>
    /// A known path with the wrong method gives 405, an unknown path 404. Case and one trailing
    /// slash do not matter for calls, but a further segment does: /hb/ answers 200 and /hb/more
    /// 404. Assets accept GET only, so even HEAD gives 405.
    /// </summary>
    [Theory, MemberData(nameof(Requests))]
    public async Task A_request_reaches_the_call_or_asset_of_its_path_and_method(string method, string path, int status)
    {
        await using TestBackend backend = await TestBackend.StartAsync(o => o with { AssetFolder = _temp.FullName });
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), backend.Url + path);
        // POST rows send an empty body with no envelope, so a 200 shows that the call was reached,
        // not that it succeeded.
        if (method == "POST")
        {
            request.Content = new ByteArrayContent([]);
        }

        using HttpResponseMessage answer = await http.SendAsync(request);

        Assert.Equal((HttpStatusCode)status, answer.StatusCode);
    }
}
