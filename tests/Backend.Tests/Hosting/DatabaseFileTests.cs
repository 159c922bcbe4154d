/*
 * Checks that the database file and the files beside it can be read and written by their owner
 * alone, both for a new database and for one left with wider permissions.
 */
using Backend.Tests.Wire;

namespace Backend.Tests.Hosting;

public sealed class DatabaseFileTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("backend-db-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_database_and_its_journal_files_are_readable_by_their_owner_only(bool leftByAnOlderRun)
    {
        string path = Path.Combine(_temp.FullName, "backend.db");
        if (leftByAnOlderRun)
        {
            // Starting and disposing a backend leaves a real database file behind, whose mode is
            // then widened so that the next start has something to tighten.
            await using (TestBackend older = await TestBackend.StartAsync(o => o with { DatabasePath = path }))
            {
            }
            File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        await using TestBackend backend = await TestBackend.StartAsync(o => o with { DatabasePath = path });
        await backend.SignedInAsync("dev-a");

        string[] files = Directory.GetFiles(_temp.FullName, "backend.db*");
        // Without this check the loop could pass on the main file alone. The files are listed
        // while the backend is still running, as SQLite normally removes the -wal file on the last
        // close.
        Assert.Contains(path + "-wal", files);
        foreach (string file in files)
        {
            Assert.True(File.GetUnixFileMode(file) == OwnerOnly, $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
        }
    }
}
