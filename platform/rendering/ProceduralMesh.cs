namespace Platform.Rendering;

public enum MeshShape { Box = 0, Sphere = 1, Cylinder = 2, Capsule = 3, Torus = 4, Plane = 5 }

/// <summary>
/// Gives the mesh renderer on its object a mesh from a named builder, so scene files describe meshes by
/// shape and size. Equal shapes share one mesh.
/// </summary>
public class ProceduralMesh : Behaviour
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>Box: full size; plane: x and z size; others use <see cref="Radius"/> and <see cref="Height"/>.</summary>
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    /// <summary>Cylinder and capsule height; torus tube radius.</summary>
    public float Height = 1f;
    /// <summary>Round shapes: segments around; plane: grid divisions.</summary>
    public int Segments = 24;

    static readonly Dictionary<(MeshShape, Vector3, float, float, int), Mesh> Shared = new();

    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.Mesh = Build();
    }

    public Mesh Build() => Build(Segments);

    /// <summary>Round shapes of this many segments and more get a low-detail version of half as many.</summary>
    public const int LowDetailFrom = 10;

    Mesh Build(int segments)
    {
        var key = (Shape, Size, Radius, Height, segments);
        lock (Shared)
        {
            if (Shared.TryGetValue(key, out var m)) return m;
            m = Shape switch
            {
                MeshShape.Sphere => MeshBuilder.Sphere(Radius, segments, Math.Max(4, segments * 2 / 3)),
                MeshShape.Cylinder => MeshBuilder.Cylinder(Radius, Height, segments),
                MeshShape.Capsule => MeshBuilder.Capsule(Radius, Height, segments, Math.Max(2, segments / 3)),
                MeshShape.Torus => MeshBuilder.Torus(Radius, Height, segments, Math.Max(6, segments / 2)),
                MeshShape.Plane => MeshBuilder.Plane(Size.X, Size.Z, segments, segments),
                _ => MeshBuilder.Box(Size),
            };
            Shared[key] = m;
            if (Shape is not (MeshShape.Box or MeshShape.Plane) && segments >= LowDetailFrom) m.LowDetail = Build(segments / 2);
            return m;
        }
    }
}

/// <summary>Puts a texture made in code on the first material of the mesh renderer on its object.</summary>
public class GeneratedTexture : Behaviour
{
    public TexturePattern Pattern = TexturePattern.Stripes;
    public int Size = 256;
    /// <summary>Stripes, checker cells or noise features across the tile.</summary>
    public int Count = 4;
    public Color ColorA = Color.White;
    public Color ColorB = Color.Gray;
    public int Seed = 1;
    public int MaterialIndex;

    static readonly Dictionary<(TexturePattern, int, int, Color, Color, int), Texture> Shared = new();

    protected override void OnCreate()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) { Log.Warning($"GeneratedTexture on '{SceneObject.Path}' has no MeshRenderer to put its texture on"); return; }
        if (MaterialIndex < 0 || MaterialIndex >= r.Materials.Count) return;
        var key = (Pattern, Size, Count, ColorA, ColorB, Seed);
        Texture t;
        lock (Shared)
            if (!Shared.TryGetValue(key, out t!)) Shared[key] = t = TextureGen.Make(Pattern, Math.Clamp(Size, 4, 2048), Math.Max(1, Count), ColorA, ColorB, Seed);
        r.Materials[MaterialIndex].Texture = t;
    }
}

/// <summary>Moves a material's texture every frame: flowing water, moving stripes.</summary>
public class ScrollTexture : Behaviour
{
    /// <summary>Texture lengths per second, across (x) and along (y).</summary>
    public Vector2 Speed = new(0, 0.5f);
    public int MaterialIndex;
    MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer == null || MaterialIndex >= _renderer.Materials.Count) return;
        var m = _renderer.Materials[MaterialIndex];
        var o = m.TextureOffset + Speed * Platform.Time.DeltaTime;
        // kept within one tile so the offset never loses precision over a long session
        m.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
