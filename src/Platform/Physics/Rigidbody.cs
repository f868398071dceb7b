using System.Numerics;
using Jitter2.Dynamics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step: velocity change = force × step ÷ mass, applied at once.</summary>
    Force,

    /// <summary>An acceleration acting for one physics step: velocity change = acceleration × step, whatever the mass.</summary>
    Acceleration,

    /// <summary>An impulse: velocity change = impulse ÷ mass.</summary>
    Impulse,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>The directions a body may move and turn in. The game plays in the XY plane, turning about z.</summary>
[Flags]
public enum BodyMotion
{
    None = 0,
    MoveX = 1,
    MoveY = 2,
    MoveZ = 4,
    TurnX = 8,
    TurnY = 16,
    TurnZ = 32,

    /// <summary>Moves in x and y, turns about z: the play plane.</summary>
    PlaneXY = MoveX | MoveY | TurnZ,
    All = MoveX | MoveY | MoveZ | TurnX | TurnY | TurnZ,
}

/// <summary>
/// A rigid body on a scene object: it carries the colliders of its object and of the children that have no
/// body of their own. A dynamic body falls under gravity, is pushed by contacts and forces, and writes its
/// pose to its object's transform after every physics step; when code moves, tweens or re-parents the object,
/// the body jumps to the new pose (keeping its velocity). A kinematic body is moved only by code: each step
/// it is driven to its object's pose by velocity (so it carries and shoves dynamic bodies on its way), and a
/// jump of more than <see cref="PhysicsWorld.TeleportDistance"/> in one step is a teleport.
/// <para>Bodies exist only while their object is active: deactivating removes the body from the simulation,
/// reactivating puts it back with the velocity it had.</para>
/// <para>A body left all but still for a second sleeps (its velocity reads zero) until something could move
/// it: see <see cref="PhysicsWorld"/>. Every setter and push here wakes it.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private BodyMotion allowedMotion = BodyMotion.PlaneXY;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>The mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a positive number.");
            mass = value;
            if (Body is { } b)
            {
                b.Body.SetMassInertia(mass);
                PhysicsWorld.Wake(b);
            }
        }
    }

    /// <summary>A kinematic body is moved only by code. Switching to kinematic stops it (no velocity is kept).</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
                return;
            isKinematic = value;
            velocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            if (Body is { } b)
                Engine.Physics.ApplyMotionType(b);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value)
                return;
            useGravity = value;
            if (Body is { } b)
            {
                b.Body.AffectedByGravity = value;

                // A sleeping body would hang in the air with its gravity switched on.
                PhysicsWorld.Wake(b);
            }
        }
    }

    /// <summary>Where the body may move and turn; by default the play plane (x, y, turning about z).</summary>
    public BodyMotion AllowedMotion
    {
        get => allowedMotion;
        set
        {
            allowedMotion = value;
            if (Body is { } b)
            {
                b.Body.AllowedMotion = (MotionAxes)value;
                PhysicsWorld.Wake(b);
            }
        }
    }

    /// <summary>World units per second. A kinematic body reports zero: code moves it.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b && !isKinematic ? b.Body.Velocity.ToNumerics() : velocity;
        set
        {
            if (isKinematic)
                return;
            velocity = value;
            if (Body is { } b)
            {
                b.Body.Velocity = value.ToJ();
                PhysicsWorld.Wake(b);
            }
        }
    }

    /// <summary>Degrees per second about each world axis (the game turns about z). A kinematic body reports zero.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b && !isKinematic ? b.Body.AngularVelocity.ToNumerics() * RadToDeg : angularVelocity;
        set
        {
            if (isKinematic)
                return;
            angularVelocity = value;
            if (Body is { } b)
            {
                b.Body.AngularVelocity = (value * DegToRad).ToJ();
                PhysicsWorld.Wake(b);
            }
        }
    }

    internal PhysicsBody? Body { get; set; }

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Force"/> is the one-step push of a held object let go: the velocity
    /// changes by force × step ÷ mass at once, as if the force had acted through one physics step. Kinematic
    /// bodies and bodies of inactive objects ignore pushes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || Body is not { } b)
            return;
        var step = Engine.Time.FixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * step,
            ForceMode.Acceleration => force * (step * mass),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * mass,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode."),
        };
        var j = impulse.ToJ();
        b.Body.ApplyImpulse(j);

        // Even a push too small to keep the body awake by its speed gets its time to act.
        PhysicsWorld.Wake(b);
    }

    /// <summary>Moves the body and its object to a world position now (no sweep, nothing carried along).</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (Body is { } b)
            Engine.Physics.Teleport(b);
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    internal override void OnDetached() => Engine.Physics.Unregister(this);

    /// <summary>Keeps the velocities while the body is out of the simulation (object inactive).</summary>
    internal void RememberVelocities(Vector3 linear, Vector3 angularDegrees)
    {
        velocity = linear;
        angularVelocity = angularDegrees;
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;
}
