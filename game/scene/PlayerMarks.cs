using Platform;
using Platform.Rendering;

/// <summary>
/// Marks on and around the player's rider: a gold halo over the character that no contender wears, and a
/// glow on the slide wall under the ring that grows red while the swing is in the danger zone, strongest
/// just before the flip.
/// </summary>
public class PlayerMarks : Behaviour
{
    public SlideRiderPhysics? follow;
    public Color haloColor = new(1f, 0.84f, 0.1f);
    public Color glowColor = new(1f, 0.12f, 0.05f);
    /// <summary>Opacity of the wall glow just before the flip.</summary>
    public float glowStrength = 0.75f;

    SceneObject? _halo, _glow;
    Material? _glowMaterial;

    /// <summary>The wall glow's opacity now (0 outside the danger zone).</summary>
    public float GlowAlpha => _glow != null && _glow.ActiveSelf && _glowMaterial != null ? _glowMaterial.Color.A : 0f;
    public SceneObject? Halo => _halo;

    protected override void Start()
    {
        var target = follow?.target?.Transform;
        if (target == null) return;
        _halo = Piece("player-halo", target, new Vector3(0, 1.55f, -0.05f), MeshBuilder.Torus(0.26f, 0.07f, 20, 10), out var halo);
        halo.Material = new Material { Name = "halo", Color = haloColor, Lit = false, Emission = haloColor };
        halo.CastShadows = false;

        _glow = Piece("danger-glow", target, new Vector3(0, -0.42f, 0), MeshBuilder.Plane(2.4f, 3.2f, 2, 2), out var glow);
        _glowMaterial = new Material { Name = "danger-glow", Color = glowColor.WithAlpha(0), Lit = false, Transparent = true, DoubleSided = true, Emission = glowColor };
        glow.Material = _glowMaterial;
        glow.CastShadows = false;
        _glow.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (follow == null || _glow == null || _glowMaterial == null) return;
        bool gone = follow.IsFlipped() || follow.IsFinished();
        _halo?.SetActive(!gone);
        bool danger = !gone && follow.IsInDangerZone();
        if (_glow.ActiveSelf != danger) _glow.SetActive(danger);
        if (!danger) return;
        float level = RaceReadout.DangerLevel(follow.GetNormalizedRotation());
        // a pulse that quickens toward the flip
        float pulse = 0.85f + 0.15f * MathF.Sin(Time.RealTime * (8f + 16f * level));
        _glowMaterial.Color = glowColor.WithAlpha(glowStrength * (0.25f + 0.75f * level) * pulse);
    }

    static SceneObject Piece(string name, Transform parent, Vector3 at, Mesh mesh, out MeshRenderer renderer)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = at;
        renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        return obj;
    }
}
