namespace Platform.UI;

/// <summary>
/// Something a canvas draws over its element's rectangle. Selectables tint it through
/// <see cref="CrossFadeColor"/>, which multiplies <see cref="color"/> while it fades (in real time, so menus
/// animate while the game is paused).
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Takes part in pointer hit-testing (and so blocks what lies behind it).</summary>
    public bool raycastTarget = true;

    Color _tintFrom = Color.White, _tintTo = Color.White;
    double _fadeStart;
    float _fadeDuration;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The tint a selectable asked for, as far as its fade has come.</summary>
    public Color CurrentTint
    {
        get
        {
            if (_fadeDuration <= 0) return _tintTo;
            var now = Engine.Current?.Time.RealTimeSinceStartup ?? 0;
            float t = (float)((now - _fadeStart) / _fadeDuration);
            if (t >= 1) { _fadeDuration = 0; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    public void CrossFadeColor(Color target, float duration)
    {
        if (target == _tintTo && _fadeDuration <= 0) return;
        _tintFrom = duration > 0 ? CurrentTint : target;
        _tintTo = target;
        _fadeStart = Engine.Current?.Time.RealTimeSinceStartup ?? 0;
        _fadeDuration = MathF.Max(0, duration);
    }

    /// <summary>The colour to draw with: own colour × tint × inherited alpha.</summary>
    protected Color DrawColor(in UiDrawContext ctx)
    {
        var c = color * CurrentTint;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Adds this graphic's draw commands.</summary>
    protected internal abstract void Populate(UiRenderList list, in UiDrawContext ctx);

    /// <summary>Whether a canvas point over the rectangle counts as a hit (the rectangle itself by default).</summary>
    public virtual bool HitTest(Vector2 canvasPoint, UiRect rect) => rect.Contains(canvasPoint);
}
