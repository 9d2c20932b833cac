using Platform;
using Platform.UI;

/// <summary>
/// Keeps the whole reference area of a screen-space canvas on screen whatever the window's shape: a window
/// narrower than the reference scales the canvas with its width, a wider one with its height. The race
/// screens are laid out edge to edge for 16:9 and would overlap on 4:3 otherwise.
/// </summary>
public class UICanvasFit : Behaviour
{
    Canvas? _canvas;

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Fit();
    }

    protected override void Update() => Fit();

    void Fit()
    {
        if (_canvas == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var reference = _canvas.referenceResolution;
        if (reference.X <= 0 || reference.Y <= 0) return;
        bool narrower = Screen.Width / (float)Screen.Height < reference.X / reference.Y;
        _canvas.matchWidthOrHeight = narrower ? 0f : 1f;
    }
}
