/*
 * Unscaled frame time collects in a clock and is spent in whole steps, so the turning speed does
 * not depend on the frame rate.
 */
using Platform;
using Platform.UI;

/// <summary>An icon that ticks round in fixed steps, its colour moving to the next one over each full circle.</summary>
public class SimpleRotation : LoadingIndicator
{
    public Image? _mainIcon;
    public Text? _loadingText;
    public float _timeStep = 0.02f;
    public float _stepAngle = -30f;
    public Color[] _transitiveColors = [];

    float _clock;
    float _angle;
    float _turned;
    int _pair;

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    internal void Advance(float dt)
    {
        // With a step of zero or less the loop below would never end.
        if (_timeStep <= 0) return;
        _clock += dt;
        while (_clock >= _timeStep)
        {
            _clock -= _timeStep;
            _angle += _stepAngle;
            _turned += MathF.Abs(_stepAngle);
            // At −30° a step, the twelfth step reaches 360: the colour pair moves on and any
            // excess carries over.
            if (_turned >= 360f) { _turned -= 360f; _pair++; }
        }
        Roll(_mainIcon, _angle);
        if (_transitiveColors.Length >= 2)
            Tint(SimpleTween.Linear(_turned / 360f, Pick(_transitiveColors, _pair), Pick(_transitiveColors, _pair + 1), 1f), _loadingText);
    }
}
