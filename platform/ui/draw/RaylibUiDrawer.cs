using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using System.Runtime.InteropServices;

namespace Platform.UI;

/// <summary>
/// Draws the canvases' render lists with raylib's 2-D calls. Runs only inside the window host's overlay
/// call (after the cameras), never headless. Textures and glyph atlases are uploaded on first use.
/// Screen-space canvases are drawn in window pixels with text origins on whole pixels; world-space
/// canvases are drawn in canvas units under the world camera by <see cref="WorldCanvasDrawer"/>.
/// </summary>
public static unsafe class RaylibUiDrawer
{
    /// <summary>Glyph padding of the atlases: keeps bilinear sampling from bleeding between glyphs.</summary>
    const int GlyphPadding = 2;

    sealed class Atlas
    {
        public RlTexture Texture;
        public Rectangle[] Recs = [];
    }

    /// <summary>
    /// The UI's own upload of a texture: clamped and without mipmaps, unlike the scene's repeated, mipmapped
    /// ones, so one texture used by both is uploaded once for each.
    /// </summary>
    sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
    }

    static readonly ConditionalWeakTable<Rendering.Texture, GpuTexture> Textures = new();
    static readonly List<FontFace> AtlasFaces = new();
    static bool _clipboardHooked;

    /// <summary>Draws in a world-space pass set up by the drawing layer: (engine, canvas render list) → drawn.</summary>
    public static Action<Engine, UiRenderList>? WorldCanvasDrawer;

    /// <summary>
    /// Frees every uploaded texture and glyph atlas. Call before the window (its GL context) closes;
    /// a later window uploads again on first use.
    /// </summary>
    public static void ReleaseAll()
    {
        foreach (var f in AtlasFaces)
        {
            if (f.HostData is Atlas a && a.Texture.Id != 0) Raylib.UnloadTexture(a.Texture);
            f.HostData = null;
            f.Font.ForgetFace(f);
        }
        AtlasFaces.Clear();
        foreach (var (_, gpu) in Textures)
            if (gpu.Texture.Id != 0) { Raylib.UnloadTexture(gpu.Texture); gpu.Texture = default; gpu.Version = -1; }
        Textures.Clear();
    }

    /// <summary>The overlay: every canvas of the engine, back to front.</summary>
    public static void Draw(Engine engine)
    {
        if (!_clipboardHooked)
        {
            _clipboardHooked = true;
            Clipboard.Reader = () => Raylib.GetClipboardText_() ?? "";
            Clipboard.Writer = t => Raylib.SetClipboardText(t);
        }
        ReleaseDroppedAtlases();
        var system = UiSystem.Of(engine);
        if (system == null) return;
        var lists = system.BuildRenderLists();
        // in stereo the world-space canvases were drawn into each eye already
        bool stereo = XR.XRSettings.For(engine).StereoActive;
        foreach (var list in lists)
        {
            if (list.Canvas?.renderMode == CanvasRenderMode.WorldSpace)
            {
                if (!stereo) WorldCanvasDrawer?.Invoke(engine, list);
                continue;
            }
            DrawList(list, list.ScaleFactor, true);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws a world-space canvas's list in the 3-D view given by view and projection matrices (System.Numerics
    /// convention, world to clip), with depth testing so scenery in front hides it. Canvas units map to the
    /// world through <see cref="Canvas.CanvasToWorld"/>.
    /// </summary>
    public static void DrawWorldList(UiRenderList list, Matrix4x4 view, Matrix4x4 projection)
    {
        var canvas = list.Canvas;
        if (canvas == null) return;
        var r = canvas.RootRect;
        var pivot = canvas.GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
        // canvas point (x, y) → local (x − w·px, −(y − h·py), 0) → the canvas object's world transform
        var model = Matrix4x4.CreateTranslation(-r.Width * pivot.X, -r.Height * pivot.Y, 0)
                    * Matrix4x4.CreateScale(1, -1, 1)
                    * canvas.Transform.LocalToWorldMatrix;
        Rlgl.DrawRenderBatchActive();
        // saved and restored by value: rlgl's matrix stack does not give the model-view back
        var oldProjection = Rlgl.GetMatrixProjection();
        var oldModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(model * view));
        // tested against the scenery but not written: the canvas's own layers lie in one plane
        if (canvas.drawOnTop) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        try { DrawList(list, 1f, false); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(oldProjection);
            Rlgl.SetMatrixModelView(oldModelView);
        }
    }

    /// <summary>
    /// Draws one render list with <paramref name="unit"/> drawing units per canvas unit; with
    /// <paramref name="snap"/> text origins snap to whole units (pixels).
    /// </summary>
    public static void DrawList(UiRenderList list, float unit, bool snap)
    {
        int clip = -1;
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (ref readonly var cmd in CollectionsMarshal.AsSpan(list.Commands))
            {
                if (cmd.Clip != clip)
                {
                    if (clip >= 0) Raylib.EndScissorMode();
                    clip = cmd.Clip;
                    if (clip >= 0)
                    {
                        if (!snap) { clip = -1; }   // scissor works in window pixels only
                        else
                        {
                            var c = list.Clips[clip].Scaled(unit);
                            int x0 = (int)MathF.Floor(c.X), y0 = (int)MathF.Floor(c.Y);
                            int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
                            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                        }
                    }
                }
                switch (cmd.Kind)
                {
                    case UiCommandKind.Rect: DrawRect(cmd, unit); break;
                    case UiCommandKind.Texture: DrawTexture(cmd, unit); break;
                    case UiCommandKind.SlicedTexture: DrawSliced(cmd, unit); break;
                    case UiCommandKind.Polygon: DrawPolygon(list, cmd, unit); break;
                    case UiCommandKind.Text: DrawText(cmd, unit, snap); break;
                }
            }
        }
        finally
        {
            if (clip >= 0) Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    static RlColor Rl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    static Rectangle Rec(UiRect r, float unit) => new(r.X * unit, r.Y * unit, r.Width * unit, r.Height * unit);

    static void DrawRect(in UiCommand cmd, float unit)
    {
        var r = Rec(cmd.Rect, unit);
        if (r.Width <= 0 || r.Height <= 0) return;
        float radius = MathF.Min(cmd.Radius * unit, MathF.Min(r.Width, r.Height) * 0.5f);
        var top = cmd.Color;
        var bottom = cmd.Gradient ? cmd.BottomColor : cmd.Color;
        if (top.A > 0.001f || bottom.A > 0.001f)
        {
            if (radius < 0.5f)
            {
                if (cmd.Gradient) Raylib.DrawRectangleGradientEx(r, Rl(top), Rl(bottom), Rl(bottom), Rl(top));
                else Raylib.DrawRectangleRec(r, Rl(top));
            }
            else FillRounded(r, radius, top, bottom);
        }
        if (cmd.OutlineInside && cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0.001f)
        {
            StrokeInside(r, radius, MathF.Max(1, cmd.OutlineWidth * unit), cmd.OutlineColor);
            return;
        }
        if (cmd.OutlineWidth > 0 && cmd.OutlineColor.A > 0.001f)
        {
            float w = MathF.Max(1, cmd.OutlineWidth * unit);
            if (radius < 0.5f) Raylib.DrawRectangleLinesEx(r, w, Rl(cmd.OutlineColor));
            else
            {
                float roundness = MathF.Min(1, 2 * radius / MathF.Min(r.Width, r.Height));
                Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments(radius), w, Rl(cmd.OutlineColor));
            }
        }
    }

    const int MaxSegments = 16;
    static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, MaxSegments);
    static readonly Vector2[] RoundedPoints = new Vector2[(MaxSegments + 1) * 4];

    /// <summary>A rounded rectangle as a triangle fan with the colour shaded from top to bottom.</summary>
    static void FillRounded(Rectangle r, float radius, Color top, Color bottom)
    {
        int seg = Segments(radius);
        var pts = RoundedPoints;
        int n = 0;
        // corners clockwise on screen, starting top-left
        Span<Vector2> centres =
        [
            new Vector2(r.X + radius, r.Y + radius), new Vector2(r.X + r.Width - radius, r.Y + radius),
            new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius), new Vector2(r.X + radius, r.Y + r.Height - radius),
        ];
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI + c * MathF.PI * 0.5f;
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + i * (MathF.PI * 0.5f) / seg;
                pts[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            // counter-clockwise on screen: front-facing for GL even where culling is back on
            Vertex(centre, r, top, bottom);
            Vertex(b, r, top, bottom);
            Vertex(a, r, top, bottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static readonly Vector2[] InnerPoints = new Vector2[(MaxSegments + 1) * 4];

    /// <summary>A band of width <paramref name="w"/> along the inside of a (rounded) rectangle's edge.</summary>
    static void StrokeInside(Rectangle r, float radius, float w, Color color)
    {
        w = MathF.Min(w, MathF.Min(r.Width, r.Height) * 0.5f);
        var inner = new Rectangle(r.X + w, r.Y + w, r.Width - 2 * w, r.Height - 2 * w);
        int seg = Segments(MathF.Max(radius, 1));
        int n = RoundedOutline(r, radius, seg, RoundedPoints);
        RoundedOutline(inner, MathF.Max(0, radius - w), seg, InnerPoints);
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(RoundedPoints[i], RoundedPoints[j], InnerPoints[j], InnerPoints[i], cr, cg, cb, ca);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Points of a rounded rectangle's edge, clockwise on screen from the top-left corner; a radius of 0 repeats each corner.</summary>
    static int RoundedOutline(Rectangle r, float radius, int seg, Vector2[] pts)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        Span<Vector2> centres =
        [
            new Vector2(r.X + radius, r.Y + radius), new Vector2(r.X + r.Width - radius, r.Y + radius),
            new Vector2(r.X + r.Width - radius, r.Y + r.Height - radius), new Vector2(r.X + radius, r.Y + r.Height - radius),
        ];
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            float a0 = MathF.PI + c * MathF.PI * 0.5f;
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + i * (MathF.PI * 0.5f) / seg;
                pts[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, byte r, byte g, byte bl, byte al)
    {
        // a→b runs clockwise on screen: the triangles go the other way round, front-facing for GL even
        // where culling is back on when the batch is flushed
        foreach (var p in (ReadOnlySpan<Vector2>)[a, c, b, a, d, c])
        {
            Rlgl.Color4ub(r, g, bl, al);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    static void Vertex(Vector2 p, Rectangle r, Color top, Color bottom)
    {
        var c = top == bottom ? top : Color.Lerp(top, bottom, r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height);
        var (cr, cg, cb, ca) = c.ToBytes();
        Rlgl.Color4ub(cr, cg, cb, ca);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static RlTexture? Gpu(Rendering.Texture? tex)
    {
        if (tex == null) return null;
        var gpu = Textures.GetValue(tex, static _ => new GpuTexture { Version = -1 });
        if (gpu.Version != tex.Version)
        {
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            fixed (byte* px = tex.Pixels)
            {
                var img = new Raylib_cs.Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(gpu.Texture, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            // clamped: a nine-slice or a cropped fill must not sample the opposite edge
            Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            gpu.Version = tex.Version;
        }
        return gpu.Texture;
    }

    static void DrawTexture(in UiCommand cmd, float unit)
    {
        if (Gpu(cmd.Texture) is not { } t) return;
        var s = cmd.Source;
        Raylib.DrawTexturePro(t, new Rectangle(s.X, s.Y, s.Width, s.Height), Rec(cmd.Rect, unit), Vector2.Zero, 0, Rl(cmd.Color));
    }

    /// <summary>Nine-slice: corners keep their size (border × units), edges stretch one way, the middle both.</summary>
    static void DrawSliced(in UiCommand cmd, float unit)
    {
        if (Gpu(cmd.Texture) is not { } t) return;
        var s = cmd.Source; var d = Rec(cmd.Rect, unit);
        var b = cmd.Border;   // left, top, right, bottom in texture pixels
        float k = cmd.Radius * unit;   // drawing units per texture pixel of the border
        float dl = b.X * k, dt = b.Y * k, dr = b.Z * k, db = b.W * k;
        // borders larger than the rectangle shrink together
        float fx = dl + dr > d.Width && dl + dr > 0 ? d.Width / (dl + dr) : 1, fy = dt + db > d.Height && dt + db > 0 ? d.Height / (dt + db) : 1;
        dl *= fx; dr *= fx; dt *= fy; db *= fy;
        float[] sx = [s.X, s.X + b.X, s.X + s.Width - b.Z, s.X + s.Width];
        float[] sy = [s.Y, s.Y + b.Y, s.Y + s.Height - b.W, s.Y + s.Height];
        float[] dx = [d.X, d.X + dl, d.X + d.Width - dr, d.X + d.Width];
        float[] dy = [d.Y, d.Y + dt, d.Y + d.Height - db, d.Y + d.Height];
        var tint = Rl(cmd.Color);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var src = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (src.Width <= 0 || src.Height <= 0 || dst.Width <= 0 || dst.Height <= 0) continue;
                Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, tint);
            }
    }

    static void DrawPolygon(UiRenderList list, in UiCommand cmd, float unit)
    {
        if (cmd.Count < 3) return;
        uint texId = Rlgl.GetTextureIdDefault();
        bool textured = false;
        if (cmd.Texture != null && Gpu(cmd.Texture) is { } t) { texId = t.Id; textured = true; }
        var (cr, cg, cb, ca) = cmd.Color.ToBytes();
        var verts = CollectionsMarshal.AsSpan(list.Vertices).Slice(cmd.First, cmd.Count);
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 1; i + 1 < verts.Length; i++)
        {
            // each triangle counter-clockwise on screen (Y down), whichever way the fill turns
            var p0 = verts[0].Position; var p1 = verts[i].Position; var p2 = verts[i + 1].Position;
            bool clockwise = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0;
            Fan(verts[0], unit, textured, cr, cg, cb, ca);
            Fan(clockwise ? verts[i + 1] : verts[i], unit, textured, cr, cg, cb, ca);
            Fan(clockwise ? verts[i] : verts[i + 1], unit, textured, cr, cg, cb, ca);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Fan(in UiVertex v, float unit, bool textured, byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(textured ? v.Uv.X : 0, textured ? v.Uv.Y : 0);
        Rlgl.Vertex2f(v.Position.X * unit, v.Position.Y * unit);
    }

    static Atlas GetAtlas(FontFace face)
    {
        if (face.HostData is Atlas a) return a;
        a = new Atlas();
        var glyphs = face.NativeGlyphs;
        if (glyphs != null)
        {
            Rectangle* recs;
            var img = Raylib.GenImageFontAtlas(glyphs, &recs, face.NativeCount, face.PixelSize, GlyphPadding, 0);
            a.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(img);
            a.Recs = new Rectangle[face.NativeCount];
            for (int i = 0; i < a.Recs.Length; i++) a.Recs[i] = recs[i];
            NativeMemory.Free(recs);
            face.FreeNative();
        }
        face.HostData = a;
        AtlasFaces.Add(face);
        return a;
    }

    static void ReleaseDroppedAtlases()
    {
        for (int i = AtlasFaces.Count - 1; i >= 0; i--)
        {
            var f = AtlasFaces[i];
            if (!f.Released) continue;
            if (f.HostData is Atlas a && a.Texture.Id != 0) Raylib.UnloadTexture(a.Texture);
            f.HostData = null;
            AtlasFaces.RemoveAt(i);
        }
    }

    static void DrawText(in UiCommand cmd, float unit, bool snap)
    {
        var layout = cmd.Text!;
        var atlas = GetAtlas(layout.Face);
        if (atlas.Texture.Id == 0) return;
        // drawing units per layout pixel (1 on screen unless the element is scaled)
        var k = cmd.TextScale * unit;
        float ox = cmd.Rect.X * unit, oy = cmd.Rect.Y * unit;
        if (snap) { ox = MathF.Round(ox); oy = MathF.Round(oy); }
        if (cmd.ShadowColor.A > 0.001f)
        {
            var so = cmd.ShadowOffset * unit;
            if (snap) so = new Vector2(MathF.Round(so.X), MathF.Round(so.Y));
            Glyphs(layout, atlas, ox + so.X, oy + so.Y, k, Rl(cmd.ShadowColor));
        }
        Glyphs(layout, atlas, ox, oy, k, Rl(cmd.Color));
    }

    static void Glyphs(TextLayout layout, Atlas atlas, float ox, float oy, Vector2 k, RlColor color)
    {
        var face = layout.Face;
        foreach (var g in CollectionsMarshal.AsSpan(layout.Glyphs))
        {
            var m = face.Glyph(g.GlyphIndex);
            var rec = atlas.Recs[g.GlyphIndex];
            var src = new Rectangle(rec.X - GlyphPadding, rec.Y - GlyphPadding, rec.Width + 2 * GlyphPadding, rec.Height + 2 * GlyphPadding);
            var dst = new Rectangle(ox + (g.X + m.OffsetX - GlyphPadding) * k.X, oy + (g.Y + m.OffsetY - GlyphPadding) * k.Y,
                src.Width * k.X, src.Height * k.Y);
            Raylib.DrawTexturePro(atlas.Texture, src, dst, Vector2.Zero, 0, color);
        }
    }
}
