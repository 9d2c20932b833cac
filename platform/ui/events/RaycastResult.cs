namespace Platform.UI;

/// <summary>One thing under the pointer.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    /// <summary>The canvas hit, or null for another raycaster's hit (a world object).</summary>
    public Canvas? Canvas;
    /// <summary>Draw position inside the canvas: higher is drawn later (on top).</summary>
    public int Depth;
    public int SortOrder;
    /// <summary>Distance along the camera ray (world-space canvases and world hits).</summary>
    public float Distance;
    public Vector2 ScreenPosition;
    public Vector2 CanvasPosition;
    public Vector3 WorldPosition;
    public bool IsValid;

    public override readonly string ToString() => IsValid ? $"{GameObject?.Path} (depth {Depth}, order {SortOrder})" : "nothing";
}
