namespace Platform.Track;

/// <summary>
/// Keeps the body on its object on a chain of track pieces. After every physics step it puts the body back
/// onto the current piece's curve, facing along it (against it when <see cref="Reversed"/>), keeps only
/// the part of its velocity that runs along the slide, and moves on to the next piece (the previous one
/// when reversed) once the body has passed the end. After the last piece the cart lets go and
/// <see cref="CurrentPiece"/> reads none. The game only sets the body's velocity.
/// </summary>
public sealed class Cart : Behaviour, IPhysicsStepListener
{
    TrackPiece? _piece;
    PhysicsBody? _body;
    PhysicsWorld? _world;
    float _fraction;

    /// <summary>The cart rides backwards: it faces the start of each piece and moves toward it.</summary>
    public bool Reversed;

    /// <summary>Height of the body above the curve, along the slide's up.</summary>
    public float Height;

    /// <summary>A piece to start on when the cart first runs (content); code sets <see cref="CurrentPiece"/>.</summary>
    public TrackPiece? StartPiece;

    /// <summary>The piece the cart is on, or none. Setting a piece puts the body on it where it is nearest.</summary>
    [Content.RuntimeState]
    public TrackPiece? CurrentPiece
    {
        get => _piece != null && _piece.IsDestroyed ? null : _piece;
        set
        {
            _piece = value;
            if (value != null && Body is { } b) _fraction = Place(b, value);
        }
    }

    /// <summary>Fraction of the current piece covered at the last step (0 before the first piece).</summary>
    [Content.RuntimeState] public float Fraction => _fraction;

    /// <summary>The current piece's index among its siblings plus the fraction of the body's position; -1 without a piece.</summary>
    [Content.RuntimeState]
    public float TrackPosition
    {
        get
        {
            var p = CurrentPiece;
            if (p == null) return -1;
            var pos = Body?.Position ?? Transform.Position;
            return p.TrackPositionOf(pos);
        }
    }

    public PhysicsBody? Body => _body != null && !_body.IsDestroyed ? _body : (_body = GetComponent<PhysicsBody>());

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(SceneObject);
        _world?.AddListener(this);
    }

    protected override void OnDisable() { _world?.RemoveListener(this); _world = null; }

    protected override void Start()
    {
        if (_piece == null && StartPiece != null) CurrentPiece = StartPiece;
    }

    void IPhysicsStepListener.AfterPhysicsStep(float dt)
    {
        var piece = CurrentPiece;
        var body = Body;
        if (piece == null || body == null || !IsActiveAndEnabled) return;
        var pos = body.Position;
        // a fast body may pass a short piece in one step: walk on until it is on one
        for (int hops = 0; hops < 16; hops++)
        {
            if (!Reversed)
            {
                var end = piece.AbsoluteEndFrame;
                if (Vector3.Dot(pos - end.Position, end.Forward) < 0) break;
                if (piece.Next == null || piece.Next.IsDestroyed) { Leave(); return; }
                piece = piece.Next;
            }
            else
            {
                var start = piece.AbsoluteStartFrame;
                if (Vector3.Dot(pos - start.Position, start.Forward) > 0) break;
                if (piece.Previous == null || piece.Previous.IsDestroyed) { Leave(); return; }
                piece = piece.Previous;
            }
        }
        _piece = piece;
        _fraction = Place(body, piece);
    }

    /// <summary>Puts the body on the piece's curve where it is nearest and keeps its speed along the slide.</summary>
    float Place(PhysicsBody body, TrackPiece piece)
    {
        float f = piece.NearestFraction(piece.Transform.InverseTransformPoint(body.Position));
        var frame = piece.WorldFrameAt(f);
        if (Reversed) frame.Turn();
        var v = body.Velocity;
        var forward = frame.Forward;
        body.SetPose(frame.Position + frame.Up * Height, frame.Rotation);
        body.Velocity = forward * Vector3.Dot(v, forward);
        body.AngularVelocity = Vector3.Zero;
        return f;
    }

    void Leave()
    {
        _piece = null;
        _fraction = Reversed ? 0 : 1;
    }
}
