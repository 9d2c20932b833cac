namespace Platform.Rendering;

/// <summary>What one frame drew, for benchmarks and the debug overlay.</summary>
public sealed class DrawStats
{
    public int Views;
    /// <summary>Renderers looked at (enabled, with a mesh, on a drawn layer), summed over views.</summary>
    public int ObjectsConsidered;
    public int ObjectsDrawn;
    public int ObjectsCulled;
    /// <summary>Draws handed to the backend: one per drawn part (sub-mesh) and particle system.</summary>
    public int DrawCalls;
    public long TrianglesDrawn;
    public int ParticlesDrawn;
    /// <summary>Our own CPU time: scene walk, culling, matrices and draw state (ms).</summary>
    public double PrepareMs;
    /// <summary>Time spent handing draws to the drawing backend (driver calls included, ms).</summary>
    public double SubmitMs;

    public void Clear()
    {
        Views = ObjectsConsidered = ObjectsDrawn = ObjectsCulled = ParticlesDrawn = DrawCalls = 0;
        TrianglesDrawn = 0;
        PrepareMs = SubmitMs = 0;
    }

    public void CopyTo(DrawStats other)
    {
        other.Views = Views; other.ObjectsConsidered = ObjectsConsidered; other.ObjectsDrawn = ObjectsDrawn;
        other.ObjectsCulled = ObjectsCulled; other.DrawCalls = DrawCalls; other.TrianglesDrawn = TrianglesDrawn; other.ParticlesDrawn = ParticlesDrawn;
        other.PrepareMs = PrepareMs; other.SubmitMs = SubmitMs;
    }

    public override string ToString() =>
        $"views {Views}  objects {ObjectsDrawn}/{ObjectsConsidered} (culled {ObjectsCulled})  draws {DrawCalls}  triangles {TrianglesDrawn:N0}  particles {ParticlesDrawn}  cpu {PrepareMs:0.00} ms  submit {SubmitMs:0.00} ms";
}
