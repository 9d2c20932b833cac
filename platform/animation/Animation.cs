using Platform.Rendering;

namespace Platform.Animations;

/// <summary>
/// Plays key-framed clips on its object and the object's descendants: local position, rotation and scale, and
/// for UI or meshes colour and alpha. One clip plays at a time, in game time.
/// </summary>
public class Animation : Behaviour
{
    public List<AnimationClip> Clips = new();
    /// <summary>The clip <see cref="Play()"/> plays; empty takes the first.</summary>
    public string DefaultClip = "";
    public bool PlayAutomatically = true;
    public float Speed = 1f;

    AnimationClip? _current;
    float _time;
    bool _playing;

    public bool IsPlaying => _playing;
    public AnimationClip? CurrentClip => _current;
    /// <summary>Seconds since the clip started, before wrapping.</summary>
    public float Time { get => _time; set { _time = MathF.Max(0, value); if (_current != null) Apply(_current, _current.LocalTime(_time)); } }

    protected override void Start()
    {
        if (PlayAutomatically && !_playing) Play();
    }

    public AnimationClip? GetClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    public bool Play() => Play(DefaultClip.Length > 0 ? DefaultClip : Clips.FirstOrDefault()?.Name ?? "");

    /// <summary>Plays a clip from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            if (name.Length > 0) Log.Warning($"animation on '{SceneObject.Path}' has no clip '{name}'");
            return false;
        }
        _current = clip;
        _time = 0;
        _playing = true;
        Apply(clip, 0);
        return true;
    }

    /// <summary>Stops where it is; the next play starts over.</summary>
    public void Stop() { _playing = false; _time = 0; }

    /// <summary>Back to the start of the current clip, showing its first frame; playing goes on if it was playing.</summary>
    public void Rewind()
    {
        _time = 0;
        if (_current != null) Apply(_current, 0);
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        _time += Platform.Time.DeltaTime * Speed;
        var clip = _current;
        Apply(clip, clip.LocalTime(_time));
        if (clip.Wrap == AnimationWrap.Once && _time >= clip.Duration) _playing = false;
    }

    /// <summary>Shows the clip at a time of its own.</summary>
    public void Sample(AnimationClip clip, float localTime) => Apply(clip, localTime);

    void Apply(AnimationClip clip, float t)
    {
        foreach (var curve in clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target == null) continue;
            var v = curve.Sample(t);
            switch (curve.Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation: target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Color: SetColor(target.SceneObject, c => new Color(v.X, v.Y, v.Z, v.W)); break;
                case AnimatedProperty.Alpha: SetColor(target.SceneObject, c => c.WithAlpha(v.X)); break;
                case AnimatedProperty.AnchoredPosition:
                    // a UI panel slides by its anchored position; the layout would overwrite a plain local position
                    if (target.SceneObject.GetComponent<UI.RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
                    break;
            }
        }
    }

    static void SetColor(SceneObject o, Func<Color, Color> change)
    {
        foreach (var c in o.Components)
        {
            if (c is IColorAnimatable a) { a.AnimatedColor = change(a.AnimatedColor); return; }
        }
        if (o.GetComponent<MeshRenderer>() is { } r) r.Material.Color = change(r.Material.Color);
    }
}
