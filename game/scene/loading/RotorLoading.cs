using Platform;
using Platform.UI;

/// <summary>
/// Two icons turning one inside the other: each turn eases out through a full circle, the inner icon faster,
/// while the colour moves on to the next one; a short pause between turns.
/// </summary>
public class RotorLoading : LoadingIndicator
{
    public Image? _outsideIcon;
    public Image? _insideIcon;
    public Text? _loadingText;
    public float _duration = 1f;
    public float _delayTime = 0.3f;
    public float _insideSpeedMultiplier = 2f;
    public bool _sameDirection = true;
    public Color[] _transitiveColors = [];

    float _time;
    int _turn;

    protected override void Start()
    {
        if (_transitiveColors.Length >= 2) Tint(_transitiveColors[0], _loadingText);
    }

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        _time += dt;
        if (_time >= _duration + _delayTime) { _time -= _duration + _delayTime; _turn++; }
        float t = Math.Min(_time, _duration);
        float angle = SimpleTween.EaseOutQuat(t, 0, -360, _duration);
        Roll(_outsideIcon, angle);
        Roll(_insideIcon, angle * _insideSpeedMultiplier * (_sameDirection ? 1 : -1));
        if (_transitiveColors.Length >= 2)
            Tint(SimpleTween.Linear(t, Pick(_transitiveColors, _turn), Pick(_transitiveColors, _turn + 1), _duration), _loadingText);
    }
}
