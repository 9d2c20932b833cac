using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Backend.Files;

/// <summary>
/// The content folder as the files route sees it: a file is served only when it is a regular file and its real
/// path, with every link on the way followed, lies inside the folder. A link inside the folder to a file inside
/// it is fine; one that leads out (to /etc, to the data folder with the store) is answered as missing, and so are
/// pipes and devices, which would hang or stream for ever. There are no directory listings.
/// </summary>
public sealed partial class ContentFiles : IFileProvider
{
    readonly PhysicalFileProvider _inner;
    readonly string _realRoot;

    public ContentFiles(string root)
    {
        string full = Path.GetFullPath(root);
        _inner = new PhysicalFileProvider(full);
        _realRoot = RealPath(full) ?? full;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null) return info;
        string? real = Servable(info.PhysicalPath);
        if (real == null) return new NotFoundFileInfo(subpath);
        // the file the link leads to: its length and time, not the link's own
        return real == info.PhysicalPath ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => _inner.Watch(filter);

    /// <summary>The real path of a file that may be served, or null.</summary>
    string? Servable(string path)
    {
        string? real = RealPath(path);
        if (real == null) return null;
        string root = _realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar;
        bool inside = real.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        return inside && IsRegularFile(real) ? real : null;
    }

    /// <summary>The path with every link followed (realpath(3) on Unix); null when it cannot be resolved.</summary>
    static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try { return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path); }
            catch (IOException) { return null; }
        }
        nint resolved = realpath(path, 0);
        if (resolved == 0) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    /// <summary>Whether the (already resolved) path is a regular file; where the kind cannot be asked, any file counts.</summary>
    static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // statx's buffer has the same layout on every Linux architecture: the 16-bit mode lies at byte 28
        var buffer = new byte[256];
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 1;
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return false;
        int mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) == 0x8000;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint p);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
