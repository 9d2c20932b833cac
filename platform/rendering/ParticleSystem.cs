namespace Platform.Rendering;

public enum ParticleSpace { World = 0, Local = 1 }

/// <summary>A number of particles let out at once, this many seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;
}

/// <summary>
/// Camera-facing particles for splashes, trails and celebrations: emitted at a rate and in bursts from the
/// object (a point or a small sphere), flying out in a cone around <see cref="Direction"/>, growing or shrinking
/// and changing colour over their life, pulled by gravity. Simulated on the CPU every frame.
/// </summary>
public class ParticleSystem : Behaviour
{
    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Length of one emission cycle in seconds; a non-looping system stops emitting after it.</summary>
    public float Duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public float Lifetime = 1.5f;
    /// <summary>Fraction by which lifetime and speed vary at random (0–1).</summary>
    public float Randomness = 0.2f;
    public float StartSpeed = 4f;
    /// <summary>Local direction of flight, spread by up to <see cref="SpreadAngle"/> degrees.</summary>
    public Vector3 Direction = Vector3.UnitY;
    public float SpreadAngle = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the object.</summary>
    public float ShapeRadius;
    public float StartSize = 0.3f;
    public float EndSize = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Multiple of the world's gravity (9.81 m/s² down).</summary>
    public float Gravity = 1f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public int MaxParticles = 400;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    /// <summary>The particle's picture; none gives a soft round dot.</summary>
    public Texture? Texture;
    /// <summary>0 picks a seed per system; another value repeats the same pattern.</summary>
    public int Seed;

    Vector3[] _pos = [], _vel = [];
    float[] _age = [], _life = [];
    int _count;
    float _cycleTime, _emitCarry;
    int _nextBurst;
    bool _playing, _emitting;
    Random? _rng;
    Vector3 _min, _max;
    Mesh? _mesh;
    Material? _material;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    internal Mesh? BillboardMesh => _mesh;

    protected override void OnEnable()
    {
        RenderWorld.For(SceneObject.Engine).Add(this);
        // the first time waits for Start, so code that adds the component can still set its fields
        if (_started && PlayOnAwake && !_playing) Play();
    }

    protected override void Start()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected override void OnDisable()
    {
        RenderWorld.For(SceneObject.Engine).Remove(this);
        Stop(true);
    }

    /// <summary>Starts a new emission cycle (a playing system keeps its cycle).</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = _emitting = true;
        _cycleTime = 0; _emitCarry = 0; _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Lets out particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        Ensure();
        var rot = Transform.Rotation;
        var origin = SimulationSpace == ParticleSpace.World ? Transform.Position : Vector3.Zero;
        var dirRot = SimulationSpace == ParticleSpace.World ? rot : Quaternion.Identity;
        for (int n = 0; n < count && _count < _pos.Length; n++)
        {
            int i = _count++;
            var dir = Vector3.Transform(ConeDirection(), dirRot);
            var offset = ShapeRadius > 0 ? Vector3.Transform(InSphere() * ShapeRadius, dirRot) : Vector3.Zero;
            float speed = StartSpeed * (1 + Randomness * (float)(_rng!.NextDouble() * 2 - 1));
            _pos[i] = origin + offset;
            _vel[i] = dir * speed;
            _age[i] = 0;
            _life[i] = MathF.Max(0.01f, Lifetime * (1 + Randomness * (float)(_rng.NextDouble() * 2 - 1)));
        }
    }

    protected override void Update() => Simulate(Platform.Time.DeltaTime);

    /// <summary>Advances the system by a time step (the frame's; tests may call it directly).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Ensure();
        if (_emitting)
        {
            float before = _cycleTime;
            _cycleTime += dt;
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _cycleTime)
            {
                if (Bursts[_nextBurst].Time >= before || before == 0) Emit(Bursts[_nextBurst].Count);
                _nextBurst++;
            }
            _emitCarry += EmissionRate * dt;
            int whole = (int)_emitCarry;
            if (whole > 0) { Emit(whole); _emitCarry -= whole; }
            if (_cycleTime >= Duration)
            {
                if (Looping) { _cycleTime -= Duration; _nextBurst = 0; }
                else _emitting = false;
            }
        }

        var g = new Vector3(0, -9.81f * Gravity, 0);
        if (SimulationSpace == ParticleSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        float keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                _count--;
                _pos[i] = _pos[_count]; _vel[i] = _vel[_count]; _age[i] = _age[_count]; _life[i] = _life[_count];
                i--;
                continue;
            }
            _vel[i] = (_vel[i] + g * dt) * keep;
            _pos[i] += _vel[i] * dt;
            min = Vector3.Min(min, _pos[i]); max = Vector3.Max(max, _pos[i]);
        }
        float pad = MathF.Max(StartSize, EndSize) * 0.5f;
        _min = min - new Vector3(pad); _max = max + new Vector3(pad);
        if (!_emitting && _playing && !Looping && _count == 0) _playing = false;
    }

    /// <summary>World bounds of the live particles (centre, half size).</summary>
    public (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            if (_count == 0) return (Transform.Position, Vector3.Zero);
            if (SimulationSpace == ParticleSpace.World) return ((_min + _max) * 0.5f, (_max - _min) * 0.5f);
            ViewMath.TransformBounds(_min, _max, Transform.LocalToWorldMatrix, out var c, out var e);
            return (c, e);
        }
    }

    /// <summary>Fills a quad per particle facing a camera with these right and up axes; the mesh is in world space.</summary>
    internal Mesh BuildBillboards(Vector3 right, Vector3 up)
    {
        Ensure();
        var m = _mesh!;
        var local = SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < _count; i++)
        {
            float t = _age[i] / _life[i];
            float half = (StartSize + (EndSize - StartSize) * t) * 0.5f;
            var c = Color.Lerp(StartColor, EndColor, t);
            var p = SimulationSpace == ParticleSpace.Local ? Vector3.Transform(_pos[i], local) : _pos[i];
            var r = right * half; var u = up * half;
            int v = i * 4;
            m.Positions[v] = p - r - u; m.Positions[v + 1] = p + r - u; m.Positions[v + 2] = p + r + u; m.Positions[v + 3] = p - r + u;
            m.Colors![v] = m.Colors[v + 1] = m.Colors[v + 2] = m.Colors[v + 3] = c;
        }
        m.DrawIndexCount = _count * 6;
        m.MarkDynamicChanged();
        return m;
    }

    internal Material RenderMaterial
    {
        get
        {
            _material ??= new Material { Name = "particles", Lit = false, Transparent = true, DoubleSided = true };
            _material.Texture = Texture ?? TextureGen.SoftDot;
            return _material;
        }
    }

    void Ensure()
    {
        _rng ??= Seed != 0 ? new Random(Seed) : new Random();
        // four vertices a particle must stay within 16-bit indices
        int cap = Math.Clamp(MaxParticles, 1, 16000);
        if (_pos.Length == cap) return;
        Array.Resize(ref _pos, cap); Array.Resize(ref _vel, cap); Array.Resize(ref _age, cap); Array.Resize(ref _life, cap);
        _count = Math.Min(_count, cap);
        var m = _mesh ??= new Mesh { Name = "particles", Dynamic = true };
        m.Positions = new Vector3[cap * 4];
        m.Normals = new Vector3[cap * 4];
        m.Uvs = new Vector2[cap * 4];
        m.Colors = new Color[cap * 4];
        m.Indices = new int[cap * 6];
        for (int i = 0; i < cap; i++)
        {
            int v = i * 4;
            m.Uvs[v] = new(0, 1); m.Uvs[v + 1] = new(1, 1); m.Uvs[v + 2] = new(1, 0); m.Uvs[v + 3] = new(0, 0);
            for (int k = 0; k < 4; k++) m.Normals[v + k] = Vector3.UnitY;
            int x = i * 6;
            m.Indices[x] = v; m.Indices[x + 1] = v + 1; m.Indices[x + 2] = v + 2;
            m.Indices[x + 3] = v; m.Indices[x + 4] = v + 2; m.Indices[x + 5] = v + 3;
        }
        m.DrawIndexCount = 0;
        m.MarkChanged();
    }

    Vector3 ConeDirection()
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0, 180) * MathUtil.Deg2Rad);
        float cos = 1 - (float)_rng!.NextDouble() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)_rng.NextDouble() * 2 * MathF.PI;
        var a = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var t1 = Vector3.Normalize(Vector3.Cross(a, axis));
        var t2 = Vector3.Cross(axis, t1);
        return axis * cos + (t1 * MathF.Cos(phi) + t2 * MathF.Sin(phi)) * sin;
    }

    Vector3 InSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_rng!.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
