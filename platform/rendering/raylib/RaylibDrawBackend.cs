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
    readonly int _locLens, _locSkyTop, _locSkyHorizon, _locSkyFull;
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
        using (var fs = Shaders.LensFragment.ToUtf8Buffer()) _lens = Raylib.LoadShaderFromMemory((sbyte*)null, fs.AsPointer());
        _locLens = Raylib.GetShaderLocation(_lens, "lens");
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
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(RlColor.Black);
    }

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
        // the opaque half of the view goes to the rasteriser now: a software GL colours it on its own threads
        // while the main thread still issues the see-through parts and the interface, instead of doing all of
        // it after the last call of the frame
        Rlgl.DrawRenderBatchActive();
        GlDirect.Flush();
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValue(_eyeSky, _locSkyTop, new Vector3(v.SkyTop.R, v.SkyTop.G, v.SkyTop.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_eyeSky, _locSkyHorizon, new Vector3(v.SkyHorizon.R, v.SkyHorizon.G, v.SkyHorizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_eyeSky, _locSkyFull, EYE_SKY_FULL_HEIGHT, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_eyeSky);
        Rlgl.Begin(DrawMode.Quads);
        Corner(-1, 1, toWorld, v.EyePosition);
        Corner(-1, -1, toWorld, v.EyePosition);
        Corner(1, -1, toWorld, v.EyePosition);
        Corner(1, 1, toWorld, v.EyePosition);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A corner of the view at the far plane, carrying its direction from the eye (interpolated exactly across the plane).</summary>
    static void Corner(float x, float y, in Matrix4x4 toWorld, Vector3 eye)
    {
        var p = Vector4.Transform(new Vector4(x, y, 1, 1), toWorld);
        var world = new Vector3(p.X, p.Y, p.Z) / (MathF.Abs(p.W) < 1e-9f ? 1e-9f : p.W);
        var d = world - eye;
        Rlgl.Normal3f(d.X, d.Y, d.Z);
        Rlgl.Vertex2f(x, y);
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
        if (_view.Vignette > 0.01f) DrawVignette(_view);
    }

    /// <summary>Darkens an eye's edges in rings, leaving a clear round window that shrinks as the vignette grows.</summary>
    static void DrawVignette(in ViewSetup v)
    {
        const int Bands = 8;
        var c = new Vector2(v.X + v.Width * 0.5f, v.Y + v.Height * 0.5f);
        float corner = MathF.Sqrt(v.Width * v.Width + v.Height * v.Height) * 0.5f;
        float clear = MathUtil.Lerp(corner, Math.Min(v.Width, v.Height) * 0.28f, v.Vignette);
        float soft = Math.Min(v.Width, v.Height) * 0.18f;
        Raylib.BeginScissorMode(v.X, v.Y, v.Width, v.Height);
        for (int i = 0; i < Bands; i++)
        {
            float r0 = clear + soft * i / Bands, r1 = clear + soft * (i + 1) / Bands;
            Raylib.DrawRing(c, r0, r1, 0, 360, 72, new RlColor(0, 0, 0, (int)(255f * (i + 1) / (Bands + 1))));
        }
        Raylib.DrawRing(c, clear + soft, corner + 2, 0, 360, 72, RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    public void EndFrame()
    {
        if (!_frame.Stereo) return;
        Raylib.EndTextureMode();
        var lens = _frame.Lens;
        float eyeAspect = _frame.Width * 0.5f / Math.Max(1, _frame.Height);
        var src = new Rectangle(0, 0, _frame.Width, -_frame.Height);   // render textures are stored upside down
        var dst = new Rectangle(0, 0, _frame.Width, _frame.Height);
        if (lens.Enabled)
        {
            Raylib.SetShaderValue(_lens, _locLens, new Vector4(lens.K1, lens.K2, lens.Scale, eyeAspect), ShaderUniformDataType.Vec4);
            Raylib.BeginShaderMode(_lens);
            Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        else Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0, RlColor.White);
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
