/*
 * Each frame adds unscaled time to one clock that runs through a ripple of _duration and then a
 * pause of _delayTime. Scale, alpha and text colour are all computed from that clock, which keeps
 * them in step.
 */
using Platform;
using Platform.UI;

/// <summary>
/// An icon that swells and fades like a ripple, then is gone for a moment; the text's colour eases toward
/// each ripple's colour in turn.
/// </summary>
public class SpreadOutLoading : LoadingIndicator
{
    public Image? _mainIcon;
    public Text? _loadingText;
    public float _minScale;
    public float _maxScale = 1f;
    public float _minAlpha;
    public float _maxAlpha = 1f;
    public float _duration = 1f;
    public float _delayTime = 0.3f;
    public Color[] _switchClors = [];

    float _time;
    int _cycle;
    Color _textFrom;

    protected override void Start() => _textFrom = _loadingText?.color ?? Color.White;

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        _time += dt;
        if (_time >= _duration + _delayTime)
        {
            // The overshoot carries into the next ripple: with the default times, 1.35 s becomes
            // 0.05 s.
            _time -= _duration + _delayTime;
            _cycle++;
            // The text eases on from the colour it has now, so a new target colour causes no jump.
            _textFrom = _loadingText?.color ?? _textFrom;
        }
        if (_mainIcon == null) return;
        bool showing = _time < _duration;
        _mainIcon.Enabled = showing;
        if (!showing) return;
        float s = SimpleTween.EaseOutQuat(_time, _minScale, _maxScale, _duration);
        _mainIcon.Transform.LocalScale = new Vector3(s, s, 1);
        // With no colours listed the icon keeps its own and only its alpha changes.
        var colour = _switchClors.Length > 0 ? Pick(_switchClors, _cycle) : _mainIcon.color;
        _mainIcon.color = colour with { A = SimpleTween.EaseOutQuat(_time, _maxAlpha, _minAlpha, _duration) };
        if (_loadingText != null && _switchClors.Length > 0) _loadingText.color = SimpleTween.EaseOutQuat(_time, _textFrom, colour, _duration);
    }
}
