using Platform.Bundles;

namespace Halvek.AssetBundles.API;

/// <summary>How far a bundle download or a local bundle load has come, 0 to 1.</summary>
public abstract class Progress
{
    public virtual float GetProgress() => 0;
}

/// <summary>
/// The progress of a bundle download (a cached bundle's open counts as its download). The request starts once
/// the bundle's manifest is read; until then nothing has been downloaded.
/// </summary>
public sealed class DownloadProgress : Progress
{
    internal BundleDownloadRequest? _wr;

    public DownloadProgress() { }

    public DownloadProgress(BundleDownloadRequest wr) { _wr = wr; }

    public override float GetProgress() => _wr?.Progress ?? 0;
}

/// <summary>The progress of loading a bundle file from the streaming-assets folder.</summary>
public sealed class LoadFileProgress : Progress
{
    readonly BundleFileRequest _r;

    public LoadFileProgress(BundleFileRequest r) { _r = r; }

    public override float GetProgress() => _r.Progress;
}

/// <summary>A remote bundle's address and what its manifest gives: CRC, hash and size of the version served.</summary>
public struct RemoteBundleInfo
{
    public string url;
    public uint crc;
    /// <summary>The archive's content hash; empty when the manifest gives none.</summary>
    public string hash;
    /// <summary>The archive's size in bytes; -1 when the manifest does not say.</summary>
    public long size;
    internal ServedBundle? served;
}
