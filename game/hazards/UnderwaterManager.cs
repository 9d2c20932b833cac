using System.Collections;
using Platform;
using Platform.Audio;
using Platform.Puppet;
using Platform.Rendering;

/// <summary>
/// The finish seen from under water: when the player's ragdoll splashes into the pool the fog turns to
/// water, the underwater set stands under the splash point, the scenery above the water is hidden, the
/// character gets a landing splash and the camera turns toward it and backs away.
/// </summary>
public class UnderwaterManager : Behaviour
{
    public const float SET_DEPTH = -9f;
    public const float FOG_END = 40f;
    public static readonly Color WATER_FOG = new(81 / 255f, 183 / 255f, 187 / 255f);

    public Transform? slotCustomScenery;
    public SceneObject? underwaterScenery;
    public SceneObject[] deactivates = [];
    public SceneObject? landingParticles;

    /// <summary>How many times the view went under water in this scene.</summary>
    [Platform.Content.RuntimeState] public int dives;

    protected override void OnCreate() => RenderSettings.Fog = false;

    public void OnPlayerHitsWater(SlideRiderPhysics player)
    {
        dives++;
        var puppet = player.GetCharacterModel()?.GetComponentInChildren<PhysicsPuppet>(true) ?? player.puppet;
        var character = puppet != null && puppet.Transform.ChildCount > 0 ? puppet.Transform.GetChild(0) : player.GetCharacterModel()?.Transform;

        if (landingParticles != null && character != null)
        {
            landingParticles.Transform.SetParent(character, false);
            landingParticles.Transform.LocalPosition = Vector3.Zero;
            landingParticles.SetActive(true);
        }

        RenderSettings.Fog = true;
        RenderSettings.FogStartDistance = 0;
        RenderSettings.FogEndDistance = FOG_END;
        RenderSettings.FogColor = WATER_FOG;
        // and the water's colour behind everything the fog has not reached
        foreach (var cam in SceneObject.FindObjectsOfType<Camera>(includeInactive: true))
        {
            cam.SkyTop = cam.SkyHorizon = cam.BackgroundColor = WATER_FOG;
        }

        if (underwaterScenery != null)
        {
            var at = character?.Position ?? player.Transform.Position;
            float yaw = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentTrack()?.GetEndTransform()?.EulerAngles.Y ?? 0;
            underwaterScenery.Transform.SetPositionAndRotation(new Vector3(at.X, SET_DEPTH, at.Z), MathUtil.Euler(0, yaw, 0));
            underwaterScenery.SetActive(true);
        }

        if (AquaAPI.GetGameState().audio)
        {
            GetComponent<AudioSource>()?.Play();
            underwaterScenery?.GetComponent<AudioSource>()?.Play();
        }

        foreach (var o in deactivates) o?.SetActive(false);
        SceneObject.Find("[custom-scenery]")?.SetActive(false);

        if (character != null) StartRoutine(CameraMove(character));
    }

    /// <summary>About 3 s of physics steps: turn toward the sinking character's side and back away from it.</summary>
    IEnumerator CameraMove(Transform character)
    {
        var cam = Camera.Main?.Transform;
        if (cam == null) yield break;
        for (float t = 3f; t > 0; t -= Time.FixedDeltaTime)
        {
            var to = character.Position - cam.Position;
            if (to.LengthSquared() > 1e-6f)
            {
                float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
                var e = cam.EulerAngles;
                var wanted = MathUtil.Euler(e.X, yaw, e.Z);
                cam.Rotation = Quaternion.Slerp(cam.Rotation, wanted, Math.Clamp(5f * Time.FixedDeltaTime, 0f, 1f));
            }
            cam.Position -= cam.Forward * (to.Length() * 0.3f * Time.FixedDeltaTime);
            yield return Wait.PhysicsStep;
        }
    }
}
