using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A frame-rate read-out on the text widget beside it, refreshed every <see cref="updateInterval"/> seconds.</summary>
public class FPSHud : Behaviour
{
    public float updateInterval = 0.5f;
    Text? _text;
    float _accum;
    int _frames;
    float _left;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        if (_text == null)
        {
            Log.Error("UtilityFramesPerSecond needs a Text component!");
            Enabled = false;
            return;
        }
        _left = updateInterval;
    }

    protected override void Update()
    {
        // time scale ÷ scaled frame time: the real frames per second, also in slow motion
        if (Time.UnscaledDeltaTime > 0) _accum += 1f / Time.UnscaledDeltaTime;
        _frames++;
        _left -= Time.UnscaledDeltaTime;
        if (_left > 0 || _text == null) return;
        _text.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", _accum / Math.Max(1, _frames));
        _left = updateInterval;
        _accum = 0;
        _frames = 0;
    }
}
