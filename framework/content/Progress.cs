using Platform.Bundles;

namespace Halvek.AssetBundles.API;

/// <summary>How far a bundle download or a local bundle load has come, 0 to 1.</summary>
public abstract class Progress
{
    public virtual float GetProgress() => 0;
}

/// <summary>The progress of a bundle download (a cached bundle's open counts as its download).</summary>
public sealed class DownloadProgress : Progress
{
    readonly BundleDownloadRequest _wr;

    public DownloadProgress(BundleDownloadRequest wr) { _wr = wr; }

    public override float GetProgress() => _wr.Progress;
}

/// <summary>The progress of loading a bundle file from the streaming-assets folder.</summary>
public sealed class LoadFileProgress : Progress
{
    readonly BundleFileRequest _r;

    public LoadFileProgress(BundleFileRequest r) { _r = r; }

    public override float GetProgress() => _r.Progress;
}

/// <summary>A remote bundle's address and the CRC its manifest gives.</summary>
public struct RemoteBundleInfo
{
    public string url;
    public uint crc;
}
