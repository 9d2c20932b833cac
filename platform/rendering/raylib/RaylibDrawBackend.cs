using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Rendering.Gpu;

/// <summary>
/// Draws through raylib and OpenGL. Only the window host makes one, after its window exists: every call in
/// here needs a GL context. Matrices come in as System.Numerics (row vectors) and are transposed for raylib.
/// </summary>
public sealed unsafe class RaylibDrawBackend : IDrawBackend, IDisposable
{
    static int _contexts;
    readonly int _context = Interlocked.Increment(ref _contexts);

    /// <summary>
    /// The scene shader in three builds, one sampling a texture, one for plain colours and one drawing the stock
    /// particle dot from a formula: on a software rasteriser the texture fetch is a fifth of the whole frame's
    /// work, and most of the scene has no texture.
    /// </summary>
    sealed class ScenePass
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        public readonly int Uv, Emission, LightDir, LightColor, AmbSky, AmbGround, Fog, FogColor;
        // uniforms keep their values between draws: only changes are sent (most draws share them)
        public Vector4 SentUv = new(float.NaN), SentEmission = new(float.NaN);

        public ScenePass(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Shaders.SceneVertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile (see the log above)");
            Uv = Raylib.GetShaderLocation(Shader, "uvTransform");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            AmbSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            AmbGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            Fog = Raylib.GetShaderLocation(Shader, "fogParams");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetView(in ViewSetup v)
        {
            var l = v.Light;
            Raylib.SetShaderValue(Shader, LightDir, Vector3.Normalize(l.Direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, LightColor, Rgb(l.Color), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbSky, Rgb(l.AmbientSky), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, AmbGround, Rgb(l.AmbientGround), ShaderUniformDataType.Vec3);
            var f = v.Fog;
            Raylib.SetShaderValue(Shader, Fog, new Vector3(f.Start, f.End, f.Enabled ? 1 : 0), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, FogColor, Rgb(f.Color), ShaderUniformDataType.Vec3);
        }

        public void SetMaterial(in MaterialState s)
        {
            if (s.UvTransform != SentUv)
            {
                Raylib.SetShaderValue(Shader, Uv, s.UvTransform, ShaderUniformDataType.Vec4);
                SentUv = s.UvTransform;
            }
            var emission = new Vector4(s.Emission.R, s.Emission.G, s.Emission.B, s.Lit ? 1 : 0);
            if (emission != SentEmission)
            {
                Raylib.SetShaderValue(Shader, Emission, emission, ShaderUniformDataType.Vec4);
                SentEmission = emission;
            }
        }

        public void Unload(Texture2D white)
        {
            // unloading the material frees its shader and the textures in its maps: leave only the default one there
            Material.Maps[0].Texture = white;
            Raylib.UnloadMaterial(Material);
        }
    }

    readonly ScenePass _textured, _plain, _dot;
    readonly Shader _lens, _sky, _eyeSky;
    readonly int _locLens, _locLensVignette, _locLensTarget, _locSkyTop, _locSkyHorizon, _locSkyFull;
    /// <summary>An eye's sky reaches its top colour at this elevation (sine of 40°): a VR head sees it overhead.</summary>
    const float EYE_SKY_FULL_HEIGHT = 0.643f;
    readonly Texture2D _white;
    RenderTexture2D _target;
    bool _hasTarget;
    FrameSetup _frame;
    int _fbWidth, _fbHeight;
    bool _depthClearWarned;
    Camera3D _dummy = new() { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };

    public RaylibDrawBackend()
    {
        _textured = new ScenePass(Shaders.SceneFragment);
        _plain = new ScenePass(Shaders.SceneFragmentPlain);
        _dot = new ScenePass(Shaders.SceneFragmentDot);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _lens = Raylib.LoadShaderFromMemory(Shaders.LensVertex, Shaders.LensFragment);
        if (!Raylib.IsShaderValid(_lens)) throw new InvalidOperationException("the lens shader did not compile (see the log above)");
        _locLens = Raylib.GetShaderLocation(_lens, "lens");
        _locLensVignette = Raylib.GetShaderLocation(_lens, "vignette");
        _locLensTarget = Raylib.GetShaderLocation(_lens, "targetSize");
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_sky)) throw new InvalidOperationException("the sky shader did not compile (see the log above)");
        _eyeSky = Raylib.LoadShaderFromMemory(Shaders.SkyDirectionVertex, Shaders.SkyDirectionFragment);
        if (!Raylib.IsShaderValid(_eyeSky)) throw new InvalidOperationException("the eye sky shader did not compile (see the log above)");
        _locSkyTop = Raylib.GetShaderLocation(_eyeSky, "skyTop");
        _locSkyHorizon = Raylib.GetShaderLocation(_eyeSky, "skyHorizon");
        _locSkyFull = Raylib.GetShaderLocation(_eyeSky, "fullHeight");
    }

    public void BeginFrame(in FrameSetup frame)
    {
        _frame = frame;
        _fbWidth = frame.Width; _fbHeight = frame.Height;
        if (!frame.Stereo) return;
        if (!_hasTarget || _target.Texture.Width != frame.Width || _target.Texture.Height != frame.Height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(frame.Width, frame.Height);
            // the lens pass samples inside the eye image only: clamped addresses are cheaper for the software
            // rasteriser than repeated ones on a texture of this size, and the last texel of an edge is its own
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        // cleared with the first view (see ClearView): one clear of the whole target instead of three
        _targetCleared = false;
        _sharedClear = null;
        _eyeVignette = 0;
    }

    bool _targetCleared;
    /// <summary>The camera whose first eye cleared the whole target for both its eyes this frame.</summary>
    Camera? _sharedClear;
    /// <summary>This frame's comfort vignette and the eye it was measured on (it is applied in the lens pass).</summary>
    float _eyeVignette;
    int _eyeWidth, _eyeHeight;

    ViewSetup _view;

    public void BeginView(in ViewSetup v)
    {
        _view = v;
        ClearView(v);
        Raylib.BeginMode3D(_dummy);
        Rlgl.Viewport(v.X, _fbHeight - v.Y - v.Height, v.Width, v.Height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));

        _textured.SetView(v);
        _plain.SetView(v);
        _dot.SetView(v);
    }

    void ClearView(in ViewSetup v)
    {
        if (v.Eye >= 0) { _eyeVignette = v.Vignette; _eyeWidth = v.Width; _eyeHeight = v.Height; }
        if (_frame.Stereo && !_targetCleared)
        {
            _targetCleared = true;
            // A clear of part of a target is a quad the software rasteriser shades pixel by pixel; a clear of all
            // of it is not. A camera over the whole target clears it once for both its eyes, in its own colour.
            bool wholeTarget = v.Eye == 0 && v.X == 0 && v.Y == 0 && v.Height == _fbHeight && v.Width == _fbWidth / 2;
            if (wholeTarget && v.Clear is CameraClear.Sky or CameraClear.SolidColor)
            {
                Raylib.ClearBackground(ToRl(v.Clear == CameraClear.Sky ? v.SkyHorizon : v.Background));
                _sharedClear = v.Camera;
                return;
            }
            Raylib.ClearBackground(RlColor.Black);
        }
        if (v.Eye == 1 && _sharedClear != null && ReferenceEquals(v.Camera, _sharedClear)) return;
        if (v.Clear == CameraClear.Nothing) return;
        Raylib.BeginScissorMode(v.X, v.Y, v.Width, v.Height);
        switch (v.Clear)
        {
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToRl(v.Background));
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                if (!GlDirect.ClearDepth() && !_depthClearWarned)
                {
                    _depthClearWarned = true;
                    Log.Warning("no direct GL entry for a depth-only clear; such cameras clear colour too");
                    Raylib.ClearBackground(ToRl(v.Background));
                }
                break;
            default:
                // the gradient above the horizon comes in DrawSky, behind what the opaque parts left uncovered
                Raylib.ClearBackground(ToRl(v.SkyHorizon));
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    public void Upload(Mesh mesh) => GpuMesh.Get(mesh, _context);
    public void Upload(Texture texture) => GpuTexture.Get(texture, _context);

    public void DrawSky()
    {
        DrawSkyGradient();
        Rlgl.DrawRenderBatchActive();
        // A flat view's opaque half goes to the rasteriser now: a software GL colours it on its own threads while
        // the main thread still issues the see-through parts and the interface. Not in stereo: a flush in each
        // eye splits the eye target's work into more passes of the rasteriser's threads, which cost more CPU
        // (and frames) than the overlap gains; both eyes go in one pass.
        if (!_frame.Stereo) GlDirect.Flush();
    }

    void DrawSkyGradient()
    {
        var v = _view;
        if (v.Clear != CameraClear.Sky) return;
        // a flat view keeps its level camera: the gradient runs from the horizon row to the view's top edge
        if (v.Eye >= 0) { DrawEyeSky(v); return; }
        float horizon = HorizonLine(v);
        // the viewport is the view's: its top edge is y = 1, the horizon row mapped the same way
        float bottom = MathF.Max(-1f, 1f - 2f * (horizon - v.Y) / Math.Max(1, v.Height));
        if (bottom >= 1f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();   // the sky is opaque: no need to read back the cleared pixels
        Raylib.BeginShaderMode(_sky);
        var top = ToRl(v.SkyTop);
        var low = ToRl(v.SkyHorizon);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.Color4ub(low.R, low.G, low.B, 255);
        Rlgl.Vertex2f(-1, bottom);
        Rlgl.Vertex2f(1, bottom);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// A VR eye's sky over the whole view, coloured per pixel by the height of its direction: looking up, tilting
    /// the head or looking back, the sky stays blue above and pale at the horizon.
    /// </summary>
    void DrawEyeSky(in ViewSetup v)
    {
        if (!Matrix4x4.Invert(v.View * v.Projection, out var toWorld)) return;
        // Below the horizon the sky is the horizon's colour, which the clear left there already: only the part
        // of the view whose directions point up is drawn. A direction is linear across the far plane, so that
        // part is the view's quad cut along one straight line (kept a little below the horizon, so no pixel whose
        // direction points up is left out).
        Span<Vector2> quad = [new(-1, 1), new(-1, -1), new(1, -1), new(1, 1)];
        Span<Vector3> dirs = stackalloc Vector3[4];
        float scale = 0;
        for (int i = 0; i < 4; i++) { dirs[i] = FarDirection(quad[i].X, quad[i].Y, toWorld, v.EyePosition); scale = MathF.Max(scale, dirs[i].Length()); }
        Span<Vector2> polyAt = stackalloc Vector2[5];
        Span<Vector3> polyDir = stackalloc Vector3[5];
        int n = 0;
        float margin = 0.002f * scale;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) & 3;
            float a = dirs[i].Y + margin, b = dirs[j].Y + margin;
            if (a >= 0) { polyAt[n] = quad[i]; polyDir[n] = dirs[i]; n++; }
            if ((a >= 0) != (b >= 0))
            {
                float t = a / (a - b);
                polyAt[n] = Vector2.Lerp(quad[i], quad[j], t); polyDir[n] = Vector3.Lerp(dirs[i], dirs[j], t); n++;
            }
        }
        if (n < 3) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValue(_eyeSky, _locSkyTop, new Vector3(v.SkyTop.R, v.SkyTop.G, v.SkyTop.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_eyeSky, _locSkyHorizon, new Vector3(v.SkyHorizon.R, v.SkyHorizon.G, v.SkyHorizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_eyeSky, _locSkyFull, EYE_SKY_FULL_HEIGHT, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_eyeSky);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i + 1 < n; i++)
        {
            SkyVertex(polyAt[0], polyDir[0]);
            SkyVertex(polyAt[i], polyDir[i]);
            SkyVertex(polyAt[i + 1], polyDir[i + 1]);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    static void SkyVertex(Vector2 at, Vector3 dir)
    {
        Rlgl.Normal3f(dir.X, dir.Y, dir.Z);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>The direction from the eye to a corner of the view at the far plane.</summary>
    static Vector3 FarDirection(float x, float y, in Matrix4x4 toWorld, Vector3 eye)
    {
        var p = Vector4.Transform(new Vector4(x, y, 1, 1), toWorld);
        var world = new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) < 1e-9f ? 1e-9f : p.W);
        return world - eye;
    }

    /// <summary>The pixel row of the horizon in this view (may lie outside it).</summary>
    static float HorizonLine(in ViewSetup v)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, v.EyeRotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        if (flat.LengthSquared() < 1e-6f) return fwd.Y > 0 ? v.Y + v.Height : v.Y;
        var far = v.EyePosition + Vector3.Normalize(flat) * 10000f;
        var ndc = ViewMath.ToNdc(far, v.View * v.Projection, out float depth);
        if (depth <= 0) return fwd.Y > 0 ? v.Y + v.Height : v.Y;
        return v.Y + (0.5f - ndc.Y * 0.5f) * v.Height;
    }

    public void Draw(in DrawItem item)
    {
        var gpu = GpuMesh.Get(item.Mesh, _context);
        var s = item.State;
        bool dot = ReferenceEquals(s.Texture, TextureGen.SoftDot);
        var pass = dot ? _dot : s.Texture != null ? _textured : _plain;
        pass.Material.Maps[0].Texture = s.Texture != null && !dot ? GpuTexture.Get(s.Texture, _context) : _white;
        pass.Material.Maps[0].Color = ToRl(s.Tint);
        pass.SetMaterial(s);
        if (item.TwoSided) Rlgl.DisableBackfaceCulling();
        // an opaque part replaces what is below it: blending would only add a framebuffer read per pixel,
        // which a software rasteriser pays in full
        if (s.Transparent) Rlgl.DisableDepthMask();
        else Rlgl.DisableColorBlend();
        var world = Matrix4x4.Transpose(item.World);
        foreach (var part in gpu.Parts)
        {
            if (part.SubMesh != item.SubMesh) continue;
            var m = part.Mesh;
            if (item.Mesh.DrawIndexCount >= 0 && gpu.Direct)
            {
                m.TriangleCount = Math.Min(item.Mesh.DrawIndexCount, item.Mesh.Indices.Length) / 3;
                if (m.TriangleCount == 0) continue;
            }
            Raylib.DrawMesh(m, pass.Material, world);
        }
        if (s.Transparent) Rlgl.EnableDepthMask();
        else Rlgl.EnableColorBlend();
        if (item.TwoSided) Rlgl.EnableBackfaceCulling();
    }

    public void EndView()
    {
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, _fbWidth, _fbHeight);
    }

    public void EndFrame()
    {
        if (!_frame.Stereo) return;
        Raylib.EndTextureMode();
        var lens = _frame.Lens;
        float eyeAspect = _frame.Width * 0.5f / Math.Max(1, _frame.Height);
        // without lenses the same pass copies each eye as it is (no bending, scale 1), the vignette included
        var k = lens.Enabled ? new Vector4(lens.K1, lens.K2, lens.Scale, eyeAspect) : new Vector4(0, 0, 1, eyeAspect);
        var cells = LensCells(k);
        // the image is opaque through and through: blending would read every pixel of the screen back for nothing
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // what no cell covers is black: a clear of the whole screen instead of shading those pixels
        Rlgl.ClearColor(0, 0, 0, 255);
        if (!GlDirect.ClearColour()) Raylib.ClearBackground(RlColor.Black);
        Raylib.SetShaderValue(_lens, _locLens, k, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lens, _locLensVignette, VignetteSetup(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lens, _locLensTarget, new Vector2(_frame.Width, _frame.Height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_lens);
        Rlgl.Begin(DrawMode.Triangles);
        // after Begin: a change of drawing mode starts a new batch entry on the default texture
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        foreach (var c in cells)
        {
            Rlgl.TexCoord2f(c.Z, c.W);
            Rlgl.Vertex2f(c.X, c.Y);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The comfort vignette for the lens pass, in the eye image's pixels: a clear round window that shrinks as the
    /// vignette grows, then eight bands darkening to black over a soft width (off below 0.01).
    /// </summary>
    Vector4 VignetteSetup()
    {
        if (_eyeVignette <= 0.01f || _eyeWidth <= 0) return Vector4.Zero;
        float w = _eyeWidth, h = _eyeHeight;
        float corner = MathF.Sqrt(w * w + h * h) * 0.5f;
        float clear = MathUtil.Lerp(corner, Math.Min(w, h) * 0.28f, _eyeVignette);
        float soft = Math.Min(w, h) * 0.18f;
        return new Vector4(clear, soft, 1, VIGNETTE_BANDS);
    }

    const int VIGNETTE_BANDS = 8;

    /// <summary>Cells of the lens pass per eye, across and down: those every pixel of which the lens maps outside its eye are left out.</summary>
    const int LENS_CELLS_X = 16, LENS_CELLS_Y = 18;
    Vector4[] _lensCells = [];
    Vector4 _lensCellsFor = new(float.NaN);

    /// <summary>
    /// The triangles of the lens pass (x, y in device coordinates; u, v in the side-by-side image), made again
    /// when the lens changes. A cell goes in when any point of a 5 × 5 grid over it, edges included, maps inside
    /// its eye or within a few pixels of it; the pass's own test keeps the outline exact.
    /// </summary>
    Vector4[] LensCells(Vector4 k)
    {
        var key = k with { W = k.W * 100000 + _frame.Width };
        if (key == _lensCellsFor) return _lensCells;
        _lensCellsFor = key;
        var list = new List<Vector4>();
        for (int eye = 0; eye < 2; eye++)
            for (int cy = 0; cy < LENS_CELLS_Y; cy++)
                for (int cx = 0; cx < LENS_CELLS_X; cx++)
                {
                    // u across the whole image (this eye's half), v up
                    float u0 = 0.5f * eye + 0.5f * cx / LENS_CELLS_X, u1 = 0.5f * eye + 0.5f * (cx + 1) / LENS_CELLS_X;
                    float v0 = (float)cy / LENS_CELLS_Y, v1 = (float)(cy + 1) / LENS_CELLS_Y;
                    if (!LensCellShows(k, eye, u0, u1, v0, v1)) continue;
                    Vector4 P(float u, float v) => new(u * 2 - 1, v * 2 - 1, u, v);
                    // counter-clockwise, as the screen's front faces
                    list.Add(P(u0, v0)); list.Add(P(u1, v0)); list.Add(P(u1, v1));
                    list.Add(P(u0, v0)); list.Add(P(u1, v1)); list.Add(P(u0, v1));
                }
        _lensCells = list.ToArray();
        return _lensCells;
    }

    bool LensCellShows(Vector4 k, int eye, float u0, float u1, float v0, float v1)
    {
        // a few pixels of slack around the eye, in its image's coordinates
        float slackU = 4f / Math.Max(1, _frame.Width), slackV = 4f / Math.Max(1, _frame.Height);
        float lo = 0.5f * eye;
        for (int j = 0; j <= 4; j++)
            for (int i = 0; i <= 4; i++)
            {
                var uv = LensSample(k, eye, MathUtil.Lerp(u0, u1, i / 4f), MathUtil.Lerp(v0, v1, j / 4f));
                if (uv.X >= lo - slackU && uv.X <= lo + 0.5f + slackU && uv.Y >= -slackV && uv.Y <= 1 + slackV) return true;
            }
        return false;
    }

    /// <summary>Where the lens pass samples the side-by-side image for a point of the screen (the shader's formula).</summary>
    static Vector2 LensSample(Vector4 k, int eye, float u, float v)
    {
        var centre = new Vector2(eye == 0 ? 0.25f : 0.75f, 0.5f);
        float m = MathF.Max(k.W, 1);
        var toSquare = new Vector2(4 * k.W, 2) / m;
        var p = (new Vector2(u, v) - centre) * toSquare;
        float r2 = Vector2.Dot(p, p);
        var q = p * (1 + k.X * r2 + k.Y * r2 * r2) * k.Z;
        return centre + q / toSquare;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.UnloadShader(_lens);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_eyeSky);
        _textured.Unload(_white);
        _plain.Unload(_white);
        _dot.Unload(_white);
    }

    /// <summary>Sets the diffuse colour of a raylib material (for code that cannot reach its maps itself).</summary>
    internal static void SetDiffuse(ref Raylib_cs.Material m, Color c) => m.Maps[0].Color = ToRl(c);

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
