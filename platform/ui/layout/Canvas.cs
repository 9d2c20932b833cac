using Platform.Content;

namespace Platform.UI;

public enum CanvasRenderMode { ScreenSpace = 0, WorldSpace = 1 }

/// <summary>How a screen-space canvas maps its reference resolution to the window.</summary>
public enum CanvasScaleMode { ScaleWithScreenSize = 0, ConstantPixelSize = 1 }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the window: its children are laid out in reference
/// units (say 1280×720) scaled to the window, blending between matching the width and the height by
/// <see cref="matchWidthOrHeight"/>. A world-space canvas is a flat panel in the 3D scene: its
/// <see cref="RectTransform"/> gives its size in canvas units and its transform places it; one canvas unit
/// is one world unit times the object's scale. Canvases draw in ascending <see cref="sortOrder"/>, then in
/// the order they were enabled; inside a canvas, children draw after (on top of) their parent and later
/// siblings on top of earlier ones. A canvas below another canvas draws as part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    public int sortOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>For constant pixel size: canvas units per pixel inverse (2 draws everything twice as big).</summary>
    public float scaleFactor = 1f;
    /// <summary>Whether the canvas takes part in pointer hit-testing.</summary>
    public bool blocksRaycasts = true;
    /// <summary>World-space canvases: pixels a glyph gets per canvas unit when text is rasterised (sharper when larger).</summary>
    public float dynamicPixelsPerUnit = 2f;
    /// <summary>World-space canvases: the camera that sees the canvas, for pointer rays (the main camera when unset).</summary>
    public SceneObject? worldCamera;
    /// <summary>World-space canvases: drawn over the scenery instead of hidden by what stands in front (a VR menu).</summary>
    public bool drawOnTop;
    /// <summary>Graphics wholly outside the canvas's rectangle are neither drawn nor hit, as beyond a screen's edge.</summary>
    public bool cullOutside;

    [RuntimeState] internal int _order;
    UiSystem? _system;

    /// <summary>No canvas above it: it draws and hit-tests on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Screen pixels per canvas unit (screen space); the text rasterisation density (world space).</summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return MathF.Max(0.01f, dynamicPixelsPerUnit);
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return MathF.Max(0.01f, scaleFactor);
            return ScreenScale(Screen.Width, Screen.Height);
        }
    }

    public float ScreenScale(int width, int height)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / referenceResolution.X), lh = MathF.Log2(height / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    /// <summary>The canvas's own rectangle in canvas units (origin top-left).</summary>
    public UiRect RootRect
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace)
            {
                var rt = GetComponent<RectTransform>();
                var size = rt?.sizeDelta ?? new Vector2(100, 100);
                return new UiRect(0, 0, size.X, size.Y);
            }
            float s = ScaleFactor;
            return new UiRect(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>World-space canvases: the world point of a canvas point (canvas Y grows downwards, world Y up).</summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var r = RootRect;
        var pivot = GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
        var local = new Vector3(p.X - r.Width * pivot.X, -(p.Y - r.Height * pivot.Y), 0);
        return Transform.TransformPoint(local);
    }

    /// <summary>World-space canvases: the canvas point of a world point on the canvas plane.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var r = RootRect;
        var pivot = GetComponent<RectTransform>()?.pivot ?? new Vector2(0.5f, 0.5f);
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X + r.Width * pivot.X, -local.Y + r.Height * pivot.Y);
    }

    protected override void OnEnable()
    {
        _system = UiSystem.For(Engine.Require());
        _system.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        _system?.RemoveCanvas(this);
        _system = null;
    }
}
