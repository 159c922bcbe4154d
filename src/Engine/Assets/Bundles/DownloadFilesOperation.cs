/*
 * Works through a list of bundles with at most one HTTP request in flight. Each Tick waits for
 * that request, lets Finish judge the answer, then calls StartCurrent until a new request is sent
 * or the operation is done. A bundle goes from part file through Install, which checks and moves
 * it, to Advance, which steps _index. The private Finish(HttpRequest) judges one answer, while
 * Succeed and Fail end the whole operation. After the last bundle the manager switches to the
 * staged manifest, and its error, if any, becomes this operation's failure.
 */
using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Net;

namespace Engine.Assets.Bundles;

/// <summary>
/// Downloads the listed bundles one after another into partial files, resuming a partial file with a range request,
/// checks each against the manifest's size and SHA-256 before it is installed, and switches the staged manifest in
/// only when every bundle has arrived and passed. A failure leaves the installed version as it was.
/// </summary>
public sealed class DownloadFilesOperation : BundleOperation
{
    private readonly AssetBundleManager _manager;
    private readonly List<BundleInfo> _bundles;
    private readonly long _totalBytes;
    private int _index;
    private long _doneBytes;
    /// <summary>
    /// Bytes of the current bundle that were on disk before the request was sent. Finish also uses
    /// it to tell whether the request was a resume.
    /// </summary>
    private long _offset;
    /// <summary>
    /// Allows one restart per bundle: it makes StartCurrent delete the part file and keeps Finish
    /// from restarting again. Advance clears it.
    /// </summary>
    private bool _restarted;
    private HttpRequest? _request;

    internal DownloadFilesOperation(AssetBundleManager manager, IReadOnlyList<BundleInfo> bundles)
    {
        _manager = manager;
        // A copy, so _index and _totalBytes stay valid if the caller's list is refilled later.
        _bundles = new List<BundleInfo>(bundles);
        foreach (var b in _bundles)
        {
            _totalBytes += b.Size;
        }
    }

    public long TotalBytes => _totalBytes;

    public long DownloadedBytes => _doneBytes + _offset + (_request?.BytesReceived ?? 0);

    public override float Progress
    {
        get
        {
            if (Status == OperationStatus.Success)
            {
                return 1f;
            }
            // A total of 0 would divide by zero, so it reads 0 until success. The clamp covers a
            // full answer to a resume: 400 bytes on disk plus 1000 received of 1000 gives 1, not
            // 1.4.
            return _totalBytes > 0 ? Math.Clamp((float)((double)DownloadedBytes / _totalBytes), 0f, 1f) : 0f;
        }
    }

    internal override void Tick()
    {
        if (_request is not null)
        {
            if (!_request.IsDone)
            {
                return;
            }
            if (!Finish(_request))
            {
                return;
            }
        }
        // StartCurrent may finish a bundle without a request (already cached, or its part file
        // complete), so one Tick can pass several bundles. An empty list goes straight to the
        // switch.
        while (_request is null && !IsDone)
        {
            if (_index >= _bundles.Count)
            {
                string? error = _manager.SwitchToStaged();
                if (error is null)
                {
                    Succeed();
                }
                else
                {
                    Fail(error);
                }
                return;
            }
            StartCurrent();
        }
    }

    internal override void Cancel() => _request?.Abort();

    private void StartCurrent()
    {
        var bundle = _bundles[_index];
        var cache = _manager.Cache;
        try
        {
            cache.EnsureFolders();
            if (cache.Has(bundle))
            {
                Advance(bundle);
                return;
            }
            string part = cache.PartFile(bundle);
            long existing = File.Exists(part) ? new FileInfo(part).Length : 0;
            // A part file longer than the bundle cannot be its beginning, and after a restart its
            // bytes are not to be continued.
            if (existing > bundle.Size || _restarted)
            {
                File.Delete(part);
                existing = 0;
            }
            // All bytes arrived earlier, so no range is left to ask for and the file goes directly
            // to the check.
            if (existing == bundle.Size && existing > 0)
            {
                _offset = existing;
                Install(bundle, part);
                return;
            }
            _offset = existing;
            // With 400 of 1000 bytes on disk this passes 600 as the size, appends to the part file
            // and asks for "bytes=400-".
            _request = _manager.CreateRequest(bundle.File, bundle.Size - existing, download: true);
            _request.ResponseFile = part;
            _request.AppendToFile = existing > 0;
            if (existing > 0)
            {
                _request.SetHeader("Range", "bytes=" + existing + "-");
            }
            _request.Send();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"asset cache: {ex.Message}");
        }
    }

    // true when the next bundle may start
    private bool Finish(HttpRequest request)
    {
        // Cleared first, so the loop in Tick can start the next request and DownloadedBytes stops
        // counting this one.
        _request = null;
        var bundle = _bundles[_index];
        string part = _manager.Cache.PartFile(bundle);
        if (request.State == HttpRequestState.Failed)
        {
            _offset = 0;
            Fail(_manager.Describe(request, bundle.File));
            return false;
        }
        bool resumed = _offset > 0;
        // Appended bytes fit only if the answer begins where the part file ends: for an offset of
        // 400, status 206 with a Content-Range starting "bytes 400-".
        bool rangeHonoured = request.StatusCode == 206 && request.TryGetHeader("Content-Range", out string range)
            && range.StartsWith("bytes " + _offset + "-", StringComparison.Ordinal);
        if (resumed && !rangeHonoured && !_restarted && (request.StatusCode == 200 || request.StatusCode == 206 || request.StatusCode == 416))
        {
            // the server did not continue where the partial file ends: start this bundle again from its first byte
            _restarted = true;
            _offset = 0;
            return true;
        }
        if (request.StatusCode != 200 && !(resumed && rangeHonoured))
        {
            _offset = 0;
            Fail(_manager.Describe(request, bundle.File));
            return false;
        }
        Install(bundle, part);
        // Install reports its failure through Fail, so IsDone tells whether to go on.
        return !IsDone;
    }

    private void Install(BundleInfo bundle, string part)
    {
        bool ok;
        try
        {
            // MatchesFile has closed its stream by the time it returns, so the file can be moved
            // or deleted here.
            ok = MatchesFile(part, bundle);
            if (ok)
            {
                File.Move(part, _manager.Cache.BundleFile(bundle), overwrite: true);
            }
            else
            {
                File.Delete(part);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _offset = 0;
            Fail($"asset cache: {ex.Message}");
            return;
        }
        if (!ok)
        {
            _offset = 0;
            string error = $"bundle \"{bundle.Name}\" does not match its SHA-256 and size; refused";
            EngineLog.Error(error);
            Fail(error);
            return;
        }
        Advance(bundle);
    }

    private void Advance(BundleInfo bundle)
    {
        // The whole size is added and _offset zeroed together; otherwise the resumed bytes would
        // count twice.
        _doneBytes += bundle.Size;
        _offset = 0;
        _restarted = false;
        _index++;
    }

    private static bool MatchesFile(string file, BundleInfo bundle)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The cheap length comparison spares hashing a file that cannot match.
        if (stream.Length != bundle.Size)
        {
            return false;
        }
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(stream, hash);
        // The comparison is case-sensitive against lowercase hex, so the manifest must give its
        // hash in lowercase.
        return string.Equals(Convert.ToHexStringLower(hash), bundle.Sha256, StringComparison.Ordinal);
    }
}
