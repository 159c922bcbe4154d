/*
 * Polls AssetVersionManager once a frame while a download is pending, copying its progress and
 * sizes into fields, then fills the rest of the bar and marks the stage finished. GetLoadingText
 * reads those fields between the coroutine's steps and switches to the size caption only while
 * updating is set.
 */
using System.Collections;

namespace Framework.Loading;

/// <summary>Start-up stage: asset version check and download, with the download sizes as its caption while it downloads.</summary>
public class LoaderResource : LoaderBase
{
    public bool updating;

    private long _downloadBytes;
    private long _totalBytes;
    /// <summary>
    /// Minus one matches neither starting size, so the first size caption is built rather than
    /// returned empty.
    /// </summary>
    private long _captionDownload = -1;
    private long _captionTotal = -1;
    private string _caption = "";

    public LoaderResource(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        updating = false;
        _downloadBytes = 0;
        _totalBytes = 100;
        innerProgress += 0.01f;
        yield return null;
        while (AssetVersionManager.WaitDownloading())
        {
            innerProgress = AssetVersionManager.Progress;
            _totalBytes = AssetVersionManager.TotalSize;
            // A total of zero keeps the base caption, so no sizes are shown when there is nothing
            // to download.
            updating = AssetVersionManager.TotalSize > 0;
            // Bytes are derived from the fraction: 0.5 of 2000 gives 1000. Float rounding makes
            // large values approximate, which affects only the caption.
            _downloadBytes = (long)(AssetVersionManager.Progress * (float)AssetVersionManager.TotalSize);
            yield return null;
        }
        while (innerProgress < 1f)
        {
            innerProgress += 0.2f;
            yield return null;
        }
        state = LoaderState.Finish;
        // Sets exactly 1, whatever value the last 0.2 step reached.
        innerProgress = 1f;
        updating = false;
    }

    public override string GetLoadingText()
    {
        if (!updating)
        {
            return base.GetLoadingText();
        }
        // asked every frame: build the text only when a size has changed
        if (_downloadBytes != _captionDownload || _totalBytes != _captionTotal)
        {
            _captionDownload = _downloadBytes;
            _captionTotal = _totalBytes;
            _caption = "Update(" + AssetVersionManager.FormatSize(_downloadBytes) + "/" + AssetVersionManager.FormatSize(_totalBytes) + ")";
        }
        return _caption;
    }
}
