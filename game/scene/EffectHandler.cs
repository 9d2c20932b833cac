using Platform;
using Platform.Rendering;

/// <summary>Switches a group of particle systems on and off without restarting them every frame.</summary>
public class EffectHandler : Behaviour
{
    public ParticleSystem[] particles = [];
    bool _on;
    bool _set;

    public bool IsOn => _on;

    protected override void Start() => SetEffect(false);

    /// <summary>Acts only when the state changes, so a per-frame call does not restart the particles.</summary>
    public void EnableEffect(bool on)
    {
        if (_set && on == _on) return;
        SetEffect(on);
    }

    /// <summary>Plays or stops every particle system, whatever the current state.</summary>
    public void SetEffect(bool on)
    {
        _on = on;
        _set = true;
        foreach (var p in particles)
        {
            if (p == null) continue;
            if (on) p.Play(); else p.Stop();
        }
    }
}
