namespace Halvek.Internal;

/// <summary>Who expands an in-scene ad cube.</summary>
public enum CubeExpandMode
{
    UserInteraction = 0,
    AutoExpand = 1,
}

/// <summary>What a cube provider reports about its cube.</summary>
public enum CubeEventType
{
    CubeReady = 0,
    Expand = 1,
    Close = 2,
    RewardCompleted = 3,
    Destroy = 4,
    Error = 100,
    ErrorNoFill = 101,
}

/// <summary>An adapter to a 3D ad network that produces the cube an <see cref="InSceneAdCube"/> marks.</summary>
public interface IInSceneCubeProvider
{
    bool CanCreate(InSceneAdCube cube);
    void Create(InSceneAdCube cube, Action<object?, CubeEventType> eventCallbacks);
    void Refresh(InSceneAdCube cube, object cubeInstance);
    void Pause(InSceneAdCube cube, object cubeInstance, bool pause);
    void Release(InSceneAdCube cube, object cubeInstance);
    string GetProviderName();
}
