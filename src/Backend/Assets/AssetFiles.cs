using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Backend.Assets;

/// <summary>
/// The static asset server: version files, manifests and bundles from one folder, by plain GET or a single byte range.
/// A request path is checked segment by segment (letters, digits, '.', '_', '-'; no dot files) and must stay inside
/// the folder, also through symbolic links; anything else is 404. Files are streamed, never read whole.
/// </summary>
internal sealed class AssetFiles
{
    public const string Prefix = "/assets/";

    private const int ChunkSize = 64 * 1024;

    private static readonly TimeSpan DropGrace = TimeSpan.FromMilliseconds(500);

    private readonly string _root;
    private readonly string _realRoot;
    private readonly AssetFaults _faults;
    private readonly CancellationToken _stopping;

    public AssetFiles(string folder, AssetFaults faults, CancellationToken stopping)
    {
        _root = Path.GetFullPath(folder);
        _realRoot = RealFolder(_root);
        _faults = faults;
        _stopping = stopping;
    }

    public ConcurrentQueue<AssetRequest> Requests { get; } = new();

    public async Task HandleAsync(HttpContext http)
    {
        using var cancellation = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stopping);
        var token = cancellation.Token;
        string relative = (http.Request.Path.Value ?? "").Length > Prefix.Length ? http.Request.Path.Value![Prefix.Length..] : "";
        string? range = http.Request.Headers.Range.Count > 0 ? http.Request.Headers.Range.ToString() : null;
        Requests.Enqueue(new AssetRequest(relative, range));
        if (!TryResolve(relative, out string file))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var fault = _faults.Take(Path.GetFileName(file));
        try
        {
            if (fault?.Kind == AssetFaultKind.Delay)
            {
                await Task.Delay(fault.Delay, token);
            }
            // streamed from the file: a download, whole or a range, holds one buffer however large the bundle
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long size = stream.Length;
            long start = 0;
            long end = size - 1;
            http.Response.Headers.AcceptRanges = "bytes";
            if (range is not null && TryParseRange(range, size, out start, out end, out bool satisfiable))
            {
                if (!satisfiable)
                {
                    http.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    http.Response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                http.Response.StatusCode = StatusCodes.Status206PartialContent;
                http.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{size}");
            }
            long length = end - start + 1;
            http.Response.ContentType = file.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            http.Response.ContentLength = length;
            // a corrupted copy has the file's middle byte flipped, wherever the range falls
            long flip = fault?.Kind == AssetFaultKind.Corrupt && size > 0 ? size / 2 : -1;
            stream.Position = start;
            if (fault?.Kind is AssetFaultKind.DropHalfway or AssetFaultKind.Stall)
            {
                await CopyAsync(stream, http.Response.Body, start, length / 2, flip, token);
                await http.Response.Body.FlushAsync(token);
                // a stall goes silent for its delay; a drop gives the half a moment to arrive before the connection is cut
                await Task.Delay(fault.Kind == AssetFaultKind.Stall ? fault.Delay : DropGrace, token);
                http.Abort();
                return;
            }
            await CopyAsync(stream, http.Response.Body, start, length, flip, token);
        }
        catch (OperationCanceledException)
        {
            http.Abort();
        }
        catch (IOException)
        {
            // the caller went away mid-download, or the file went away under it
            http.Abort();
        }
    }

    // copies count bytes from the file's current position (offset at) to the answer, flipping the byte at offset flip
    private static async Task CopyAsync(FileStream from, Stream to, long at, long count, long flip, CancellationToken token)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (count > 0)
            {
                int read = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(count, ChunkSize)), token);
                if (read == 0)
                {
                    throw new IOException("the file ended early");
                }
                if (flip >= at && flip < at + read)
                {
                    buffer[flip - at] ^= 0x5A;
                }
                await to.WriteAsync(buffer.AsMemory(0, read), token);
                at += read;
                count -= read;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool TryResolve(string relative, out string file)
    {
        file = "";
        if (relative.Length == 0 || relative.Length > 512)
        {
            return false;
        }
        string[] segments = relative.Split('/');
        foreach (string segment in segments)
        {
            if (!IsPlainName(segment))
            {
                return false;
            }
        }
        string full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments)));
        if (!IsInside(full) || !File.Exists(full))
        {
            return false;
        }
        // a symbolic link on the way (the file or a folder above it) may point anywhere: follow each one and refuse
        // the path when any lands outside the folder
        string walked = _realRoot;
        foreach (string segment in segments)
        {
            walked = Path.Combine(walked, segment);
            FileSystemInfo? target;
            try
            {
                target = File.ResolveLinkTarget(walked, returnFinalTarget: true);
            }
            catch (IOException)
            {
                return false;
            }
            if (target is not null)
            {
                walked = Path.GetFullPath(target.FullName);
                if (!walked.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    return false;
                }
            }
        }
        file = walked;
        return true;
    }

    private bool IsInside(string full) => full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // the folder itself with its own links followed, to compare followed links against
    private static string RealFolder(string folder)
    {
        string real = "";
        try
        {
            foreach (string part in folder.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
                real = Path.Combine(real.Length == 0 ? Path.GetPathRoot(folder)! : real, part);
                if (File.ResolveLinkTarget(real, returnFinalTarget: true) is { } target)
                {
                    real = Path.GetFullPath(target.FullName);
                }
            }
        }
        catch (IOException)
        {
            // a folder that is not there (yet) serves nothing; its path is kept as it is
            return folder;
        }
        return real.Length == 0 ? folder : real;
    }

    private static bool IsPlainName(string segment)
    {
        if (segment.Length == 0 || segment[0] == '.')
        {
            return false;
        }
        foreach (char c in segment)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    // one range "bytes=a-" or "bytes=a-b"; anything else is answered with the whole file
    private static bool TryParseRange(string header, long length, out long start, out long end, out bool satisfiable)
    {
        start = 0;
        end = length - 1;
        satisfiable = true;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }
        string bounds = header[6..];
        int dash = bounds.IndexOf('-');
        if (dash <= 0 || !long.TryParse(bounds.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start))
        {
            start = 0;
            return false;
        }
        if (dash < bounds.Length - 1)
        {
            if (!long.TryParse(bounds.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                start = 0;
                end = length - 1;
                return false;
            }
            end = Math.Min(end, length - 1);
        }
        satisfiable = start < length;
        return true;
    }
}
