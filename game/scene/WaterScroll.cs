using Platform;
using Platform.Rendering;

/// <summary>
/// Moves a water film's texture: <see cref="scrollSpeed"/> texture lengths per second across the slide and
/// <see cref="scrollSpeedY"/> along it, so the water runs down the chute.
/// </summary>
public class WaterScroll : Behaviour
{
    public float scrollSpeed;
    public float scrollSpeedY;
    // further settings of the same look that content may carry; the flow above is what they shape
    public float scrollSpeed2;
    public float scrollSpeedY2;
    public Vector2 Tiling = Vector2.One;
    public float amplitudeY;
    public float amplitudeY2;
    public float max = 1f;

    MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer == null || _renderer.Materials.Count == 0) return;
        var m = _renderer.Materials[0];
        var o = m.TextureOffset + new Vector2(scrollSpeed, -scrollSpeedY) * Time.DeltaTime;
        // kept within one tile so the offset never loses precision over a long session
        m.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
