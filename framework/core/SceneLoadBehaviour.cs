using Platform;

namespace Halvek.Internal;

/// <summary>A behaviour told of every scene load while it is enabled (the framework's subsystems follow scenes).</summary>
public abstract class SceneLoadBehaviour : Behaviour
{
    Engine? _engine;

    protected override void OnEnable()
    {
        _engine = Engine.Require();
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (_engine != null) _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _engine = null;
    }

    protected abstract void OnSceneLoaded(string scene);
}
