using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Platform.Rendering.Gpu;

/// <summary>
/// A mesh on the GPU: one raylib mesh per part. A part is one sub-mesh, split further where it has more
/// vertices than 16-bit indices reach. Made on first draw, rebuilt when the sizes change, rewritten in place
/// when only the contents of a dynamic mesh changed.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public readonly struct Part
    {
        public readonly RlMesh Mesh;
        public readonly int SubMesh;
        public Part(RlMesh mesh, int subMesh) { Mesh = mesh; SubMesh = subMesh; }
    }

    /// <summary>Most vertices in one part (16-bit indices allow 65,535).</summary>
    internal static int MaxPartVertices = 65535;

    public Part[] Parts = [];
    public int Version = -1;
    public int Context;
    public int VertexCount, IndexCount;
    public bool Direct;   // one part holding every vertex in the mesh's own order (dynamic rewrites need it)
    byte[]? _colorScratch;

    public static GpuMesh Get(Rendering.Mesh mesh, int context)
    {
        if (mesh.HostData is GpuMesh g && g.Context == context)
        {
            if (g.Version != mesh.Version) g.Refresh(mesh);
            return g;
        }
        g = new GpuMesh { Context = context };
        g.Build(mesh);
        mesh.HostData = g;
        return g;
    }

    void Refresh(Rendering.Mesh mesh)
    {
        if (Direct && mesh.Dynamic && mesh.VertexCount == VertexCount && mesh.Indices.Length == IndexCount) Rewrite(mesh);
        else { Release(); Build(mesh); }
    }

    void Build(Rendering.Mesh mesh)
    {
        Version = mesh.Version;
        VertexCount = mesh.VertexCount;
        IndexCount = mesh.Indices.Length;
        var parts = new List<Part>();
        Direct = mesh.SubMeshCount == 1 && (mesh.VertexCount <= MaxPartVertices || (mesh.Dynamic && mesh.VertexCount <= 65535));
        if (Direct)
        {
            parts.Add(new Part(Upload(mesh, null, mesh.Indices, mesh.Dynamic), 0));
        }
        else
        {
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var (start, count) = mesh.SubMeshRange(sub);
                var map = new Dictionary<int, int>();
                var vertices = new List<int>();
                var indices = new List<int>();
                for (int i = start; i + 2 < start + count; i += 3)
                {
                    if (vertices.Count + 3 > MaxPartVertices) { Flush(); }
                    for (int k = 0; k < 3; k++)
                    {
                        int v = mesh.Indices[i + k];
                        if (!map.TryGetValue(v, out int local)) { local = vertices.Count; map[v] = local; vertices.Add(v); }
                        indices.Add(local);
                    }
                }
                Flush();

                void Flush()
                {
                    if (indices.Count > 0) parts.Add(new Part(Upload(mesh, vertices.ToArray(), indices.ToArray(), false), sub));
                    map.Clear(); vertices.Clear(); indices.Clear();
                }
            }
        }
        Parts = parts.ToArray();
    }

    /// <summary>Uploads the vertices picked by <paramref name="pick"/> (all, in order, when null) with these local indices.</summary>
    static RlMesh Upload(Rendering.Mesh src, int[]? pick, int[] indices, bool dynamic)
    {
        int n = pick?.Length ?? src.VertexCount;
        var m = new RlMesh(n, indices.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        bool colors = src.Colors != null && src.Colors.Length == src.VertexCount;
        if (colors) m.AllocColors();
        var pos = m.VerticesAs<Vector3>(); var nrm = m.NormalsAs<Vector3>(); var uv = m.TexCoordsAs<Vector2>();
        var col = colors ? m.ColorsAs<byte>() : default;
        bool hasN = src.Normals.Length == src.VertexCount, hasUv = src.Uvs.Length == src.VertexCount;
        for (int i = 0; i < n; i++)
        {
            int s = pick?[i] ?? i;
            pos[i] = src.Positions[s];
            nrm[i] = hasN ? src.Normals[s] : Vector3.UnitY;
            uv[i] = hasUv ? src.Uvs[s] : Vector2.Zero;
            if (colors)
            {
                var (r, g, b, a) = src.Colors![s].ToBytes();
                col[i * 4] = r; col[i * 4 + 1] = g; col[i * 4 + 2] = b; col[i * 4 + 3] = a;
            }
        }
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, dynamic);
        if (!dynamic) FreeCpuCopies(ref m);
        return m;
    }

    // the GPU keeps its own copy; raylib's CPU arrays would double the memory of every static mesh. The
    // index array stays: raylib draws a mesh without one as a plain vertex list.
    static void FreeCpuCopies(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
    }

    void Rewrite(Rendering.Mesh mesh)
    {
        Version = mesh.Version;
        var m = Parts[0].Mesh;
        int n = mesh.DrawIndexCount >= 0 ? Math.Min(mesh.VertexCount, MaxVertexUsed(mesh)) : mesh.VertexCount;
        if (n <= 0) return;
        fixed (Vector3* p = mesh.Positions) Raylib.UpdateMeshBuffer(m, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* t = mesh.Uvs) if (mesh.Uvs.Length >= n) Raylib.UpdateMeshBuffer(m, 1, t, n * sizeof(Vector2), 0);
        if (mesh.RewriteNormals) fixed (Vector3* q = mesh.Normals) if (mesh.Normals.Length >= n) Raylib.UpdateMeshBuffer(m, 2, q, n * sizeof(Vector3), 0);
        if (mesh.Colors != null && m.Colors != null)
        {
            var buf = _colorScratch ??= new byte[mesh.VertexCount * 4];
            if (buf.Length < n * 4) buf = _colorScratch = new byte[mesh.VertexCount * 4];
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = mesh.Colors[i].ToBytes();
                buf[i * 4] = r; buf[i * 4 + 1] = g; buf[i * 4 + 2] = b; buf[i * 4 + 3] = a;
            }
            fixed (byte* c = buf) Raylib.UpdateMeshBuffer(m, 3, c, n * 4, 0);
        }
    }

    // a dynamic mesh that draws a prefix of its indices only needs the vertices that prefix uses
    static int MaxVertexUsed(Rendering.Mesh mesh)
    {
        int count = Math.Min(mesh.DrawIndexCount, mesh.Indices.Length), max = -1;
        for (int i = 0; i < count; i++) if (mesh.Indices[i] > max) max = mesh.Indices[i];
        return max + 1;
    }

    public void Release()
    {
        foreach (var p in Parts) Raylib.UnloadMesh(p.Mesh);
        Parts = [];
    }
}

/// <summary>A texture on the GPU, uploaded on first use and again when its pixels change.</summary>
internal sealed unsafe class GpuTexture
{
    public Texture2D Texture;
    public int Version = -1;
    public int Context;

    public static Texture2D Get(Rendering.Texture t, int context)
    {
        if (t.HostData is GpuTexture g && g.Context == context)
        {
            if (g.Version != t.Version) g.Update(t);
            return g.Texture;
        }
        g = new GpuTexture { Context = context };
        g.Upload(t);
        t.HostData = g;
        return g.Texture;
    }

    void Upload(Rendering.Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(img);
        }
        Version = t.Version;
        Configure(t);
    }

    void Update(Rendering.Texture t)
    {
        fixed (byte* p = t.Pixels) Raylib.UpdateTexture(Texture, p);
        Version = t.Version;
        Configure(t);
    }

    void Configure(Rendering.Texture t)
    {
        // mipmaps keep distant repeated patterns calm and make sampling them cheaper on a software rasteriser;
        // bilinear from the nearest mipmap level (raylib's bilinear filter on a mipmapped texture) reads half the
        // texels of blending two levels, and on the scrolling water the step between levels does not show
        if (t.Smooth) { Raylib.GenTextureMipmaps(ref Texture); Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear); }
        else Raylib.SetTextureFilter(Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}

/// <summary>
/// GL entries raylib does not offer (a depth-only clear, a flush, the renderer's name), reached directly in the
/// GL library the window already loaded.
/// </summary>
internal static unsafe class GlDirect
{
    const uint DepthBufferBit = 0x00000100, ColorBufferBit = 0x00004000;
    static readonly string[] Libraries = ["libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"];
    static delegate* unmanaged<uint, void> _glClear;
    static delegate* unmanaged<void> _glFlush;
    static bool _triedClear, _triedFlush;

    /// <summary>The address of a GL function, or zero where no GL library has it.</summary>
    static nint Entry(string function)
    {
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f)) return f;
        return 0;
    }

    /// <summary>The GL renderer's name ("llvmpipe …" for Mesa's software rasteriser), for benchmark reports.</summary>
    public static string RendererName()
    {
        var f = Entry("glGetString");
        if (f == 0) return "?";
        var p = ((delegate* unmanaged<uint, byte*>)f)(0x1F01);
        return p == null ? "?" : Marshal.PtrToStringUTF8((nint)p) ?? "?";
    }

    /// <summary>Starts the GPU on everything issued so far without waiting for it (a no-op where GL has no entry).</summary>
    public static void Flush()
    {
        if (!_triedFlush) { _triedFlush = true; _glFlush = (delegate* unmanaged<void>)Entry("glFlush"); }
        if (_glFlush != null) _glFlush();
    }

    /// <summary>Clears the colour of the bound target only (to raylib's clear colour), not its depth.</summary>
    public static bool ClearColour()
    {
        if (!_triedClear) { _triedClear = true; _glClear = (delegate* unmanaged<uint, void>)Entry("glClear"); }
        if (_glClear == null) return false;
        _glClear(ColorBufferBit);
        return true;
    }

    public static bool ClearDepth()
    {
        if (!_triedClear) { _triedClear = true; _glClear = (delegate* unmanaged<uint, void>)Entry("glClear"); }
        if (_glClear == null) return false;
        _glClear(DepthBufferBit);
        return true;
    }
}
