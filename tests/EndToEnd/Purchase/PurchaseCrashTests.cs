using System.Diagnostics;
using System.Reflection;
using System.Text;
using Backend.Hosting;
using Microsoft.Data.Sqlite;
using Plinthar.Protocol;
using Xunit.Abstractions;

namespace EndToEnd.Purchase;

/// <summary>
/// The store's promise under crashes: a real process running the client's purchase code is killed (SIGKILL) at each
/// step of a purchase and started again on the same data folder. Every paid order ends rewarded exactly once and
/// closed with the backend and the store; an order never paid is never rewarded.
/// </summary>
public class PurchaseCrashTests
{
    private const string Product = "gems_small";
    private const string Secret = "CrashS3cret9";
    private const string StoreKey = "crash-store-key-for-tests";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    private static readonly string HostPath = typeof(PurchaseCrashTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "PurchaseCrashHost").Value!;

    private readonly ITestOutputHelper _output;

    public PurchaseCrashTests(ITestOutputHelper output) => _output = output;

    // the step the first run is killed at, and whether the player had paid by then
    private static readonly (string Step, bool Paid)[] Steps =
    [
        ("prepare", false),    // the order is open, the store's sheet not yet
        ("delivery", true),    // the store took the payment and hands the purchase over
        ("verify", true),      // the backend verified the order, the script has not heard of it
        ("reward", true),      // inside the script's reward, before the order is marked rewarded
        ("rewarded", true),    // marked rewarded, the finish request not yet sent
        ("finish", true),      // the backend closed the order, the client has not heard of it
    ];

    [Fact]
    public async Task A_purchase_killed_at_any_step_is_rewarded_once_after_the_restart_when_paid_and_never_when_not()
    {
        var table = new StringBuilder();
        table.AppendLine($"{"killed at",-10} {"paid",-5} {"rewards",-8} {"backend order",-14} {"local orders",-28} store pending");
        var failures = new List<string>();
        foreach (var (step, paid) in Steps)
        {
            string root = Directory.CreateTempSubdirectory("purchase-crash-").FullName;
            try
            {
                string db = Path.Combine(root, "backend.db");
                await using var backend = new LocalBackend(new LocalBackendOptions
                {
                    ApiSecret = Secret,
                    StoreSigningKey = StoreKey,
                    DatabasePath = db,
                    Products = new Dictionary<string, string> { [Product] = "0.99" },
                });
                string url = await backend.StartAsync();
                string data = Path.Combine(root, "data");
                Directory.CreateDirectory(data);

                string killedAt = Kill(url, data, step, db);
                string result = RunToEnd(url, data);
                var orders = BackendOrders(db);
                var rewards = Field(result, "rewards").Split(',', StringSplitOptions.RemoveEmptyEntries);
                string local = Field(result, "orders");
                string owned = Field(result, "owned");
                var order = Assert.Single(orders);
                table.AppendLine($"{killedAt,-10} {paid,-5} {rewards.Length,-8} {order.Status,-14} {(local.Length == 0 ? "none" : local),-28} {owned}");

                bool sound = paid
                    ? rewards.Length == 1 && rewards[0] == order.TransactionId && order.Status == OrderStatus.FinishedOrder && local.Length == 0 && owned == "0"
                    : rewards.Length == 0 && order.Status == OrderStatus.PrepareOrder && order.TransactionId.Length == 0 && owned == "0";
                if (!sound)
                {
                    failures.Add($"{step}: {result}, backend {order.Status} {order.TransactionId}");
                }
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(root, recursive: true);
            }
        }
        _output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n" + table);
    }

    /// <summary>Runs the host until it stops at the step, then kills it; returns where it was killed.</summary>
    private static string Kill(string url, string data, string step, string db)
    {
        using var process = Start(url, data, step);
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var seen = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { lines.Add(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { lock (seen) { seen.AppendLine(e.Data); } } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                var left = Limit - clock.Elapsed;
                string? line = null;
                Assert.True(left > TimeSpan.Zero && lines.TryTake(out line, left), $"the host did not reach {step}: {seen}");
                lock (seen)
                {
                    seen.AppendLine(line);
                }
                Assert.False(line!.StartsWith("RESULT", StringComparison.Ordinal) || line.StartsWith("TIMEOUT", StringComparison.Ordinal), $"the run ended without reaching {step}: {seen}");
                if (line == "KILLPOINT " + step)
                {
                    break;
                }
            }
            if (step == "finish")
            {
                // the client's frames crawl now; the kill lands once the backend has closed the order
                while (BackendOrders(db).All(o => o.Status != OrderStatus.FinishedOrder))
                {
                    Assert.True(clock.Elapsed < Limit, "the finish request never reached the backend");
                    Thread.Sleep(5);
                }
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.WaitForExit();
        }
        Assert.Equal(137, process.ExitCode);
        return step;
    }

    private static string RunToEnd(string url, string data)
    {
        using var process = Start(url, data, null);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            Assert.Fail("the restarted host did not end");
        }
        process.WaitForExit();
        string output = stdout.Result;
        Assert.True(process.ExitCode == 0, $"the restarted host failed ({process.ExitCode}): {output}{stderr.Result}");
        return output.Split('\n').Last(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
    }

    private static Process Start(string url, string data, string? killAt)
    {
        Assert.True(File.Exists(HostPath), $"the crash host is not built at {HostPath}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", HostPath, "--data", data, "--server", url, "--secret", Secret, "--store-key", StoreKey, "--device", "crash-device-0001", "--product", Product })
        {
            start.ArgumentList.Add(arg);
        }
        if (killAt is not null)
        {
            start.ArgumentList.Add("--kill-at");
            start.ArgumentList.Add(killAt);
        }
        return Process.Start(start)!;
    }

    private static List<(OrderStatus Status, string TransactionId)> BackendOrders(string db)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT status, COALESCE(transaction_id, '') FROM orders ORDER BY created_ms";
        using var row = command.ExecuteReader();
        var list = new List<(OrderStatus, string)>();
        while (row.Read())
        {
            list.Add(((OrderStatus)row.GetInt32(0), row.GetString(1)));
        }
        return list;
    }

    private static string Field(string result, string name)
    {
        foreach (var part in result.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return part[(name.Length + 1)..];
            }
        }
        return "";
    }
}
