using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tweens;

/// <summary>
/// Runs the tweens. The engine calls <see cref="Advance"/> once per frame, in step 7 (after the per-frame
/// handlers and the sequences, before the end of the frame); tweens move in the order they were started,
/// and so call back in that order, the per-step call before the completion call of the same tween.
/// <para>A tween started in a frame first moves in the next one, so a tween of one second takes one second
/// from the moment it was asked for. Scaled tweens follow the frame's scaled time (a time scale of 0
/// holds them); tweens that ignore the time scale run on real time. A tween waits while its object is
/// inactive, ends silently when its object is destroyed (a replaced scene included), and always ends
/// exactly on its target.</para>
/// <para>Tween state is pooled: a steady frame of running tweens allocates nothing.</para>
/// </summary>
public sealed class TweenRunner
{
    // Float frame times add up a hair short of round durations (60 x 1/60 s < 1 s).
    private const double EndTolerance = 1e-5;

    private readonly Engine engine;
    private readonly List<TweenState> running = new(64);
    private readonly Stack<TweenState> pool = new(64);
    private bool walking;

    internal TweenRunner(Engine engine) => this.engine = engine;

    /// <summary>Tweens that have not ended yet, waiting ones included.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (!running[i].Dead)
                    n++;
            }

            return n;
        }
    }

    /// <summary>Moves <paramref name="target"/> to the given axes of position, world or local.</summary>
    public void MoveTo(SceneObject target, in TweenArgs args) => Start(TweenKind.Move, target, args);

    /// <summary>Turns <paramref name="target"/> to the given Euler angles (degrees), the short way round.</summary>
    public void RotateTo(SceneObject target, in TweenArgs args) => Start(TweenKind.Rotate, target, args);

    /// <summary>Shakes <paramref name="target"/> by random offsets up to the given amounts, dying down, then puts it back.</summary>
    public void ShakePosition(SceneObject target, in TweenArgs args) => Start(TweenKind.Shake, target, args);

    /// <summary>Runs a float from <see cref="TweenArgs.From"/> to <see cref="TweenArgs.To"/>, passing it to the per-step call.</summary>
    public void ValueTo(SceneObject target, in TweenArgs args) => Start(TweenKind.Value, target, args);

    /// <summary>Ends every tween of <paramref name="target"/> where it stands, without callbacks.</summary>
    public void Stop(SceneObject target)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.Dead && s.Target == target)
                End(s);
        }
    }

    /// <summary>Ends the tween of one kind on <paramref name="target"/>, if one runs, without callbacks.</summary>
    public void Stop(SceneObject target, TweenKind kind)
    {
        var s = Find(target, kind);
        if (s is not null)
            End(s);
    }

    public bool IsTweening(SceneObject target)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.Dead && s.Target == target)
                return true;
        }

        return false;
    }

    public bool IsTweening(SceneObject target, TweenKind kind) => Find(target, kind) is not null;

    private void Start(TweenKind kind, SceneObject target, in TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDestroyed)
            return;

        // The newer tween wins and carries on from wherever the older one left the object.
        var old = Find(target, kind);
        if (old is not null)
            End(old);

        var s = pool.Count > 0 ? pool.Pop() : new TweenState();
        s.Kind = kind;
        s.Target = target;
        s.Args = args;
        s.Duration = float.IsFinite(args.Duration) && args.Duration > 0 ? args.Duration : 0;
        s.Delay = float.IsFinite(args.Delay) && args.Delay > 0 ? args.Delay : 0;
        s.StartFrame = engine.Time.FrameCount;
        s.Elapsed = 0;
        s.Begun = false;
        s.Dead = false;
        running.Add(s);
    }

    internal void Advance()
    {
        var time = engine.Time;
        var frame = time.FrameCount;

        // Tweens started by a callback of this walk are appended and wait for the next frame.
        var count = running.Count;
        walking = true;
        try
        {
            Walk(count, frame, time);
        }
        finally
        {
            walking = false;
        }

        Compact();
    }

    private void Walk(int count, long frame, Timing.GameTime time)
    {
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.Dead || s.StartFrame == frame)
                continue;
            if (s.Target.IsDestroyed)
            {
                s.Dead = true;
                continue;
            }

            if (!s.Target.ActiveInHierarchy)
                continue;
            var dt = s.Args.IgnoreTimeScale ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            if (dt > 0)
                Step(s, dt);
        }
    }

    internal void OnSceneReplaced()
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Target.IsDestroyed)
                s.Dead = true;
        }

        // A scene loaded at once from a tween's callback: the walk that is under way compacts when it ends.
        if (!walking)
            Compact();
    }

    private void Step(TweenState s, float dt)
    {
        s.Elapsed += dt;
        var run = s.Elapsed - s.Delay;
        if (run < 0)
            return;
        if (!s.Begun)
            Begin(s);

        var done = run >= s.Duration - EndTolerance;
        var eased = done ? 1f : Easing.Apply(s.Args.Ease, (float)(run / s.Duration));
        var value = Apply(s, eased, done);

        if (s.Args.OnUpdate is { } update)
        {
            var to = s.Args.OnUpdateTarget ?? s.Target;
            if (s.Kind == TweenKind.Value)
                to.SendMessage(update, value);
            else
                Send(to, update, s.Args.OnUpdateArgument);
        }

        // The per-step call may have stopped or replaced this tween: then it never completes.
        if (!done || s.Dead)
            return;
        s.Dead = true;
        if (s.Args.OnComplete is { } complete)
            Send(s.Args.OnCompleteTarget ?? s.Target, complete, s.Args.OnCompleteArgument);
    }

    /// <summary>Takes the starting point when the motion begins, after the delay.</summary>
    private void Begin(TweenState s)
    {
        s.Begun = true;
        var t = s.Target.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
            case TweenKind.Shake:
                s.From = s.Args.Local ? t.LocalPosition : t.Position;
                break;
            case TweenKind.Rotate:
                s.From = s.Args.Local ? t.LocalEulerAngles : t.EulerAngles;
                s.From = new Vector3(
                    TurnFrom(s.From.X, s.Args.X),
                    TurnFrom(s.From.Y, s.Args.Y),
                    TurnFrom(s.From.Z, s.Args.Z));
                break;
        }
    }

    /// <summary>
    /// The starting angle, unwound so that the turn to the target is the short way round (at most half a
    /// turn). An exact half turn goes clockwise, as a clock's hands do: the angle decreases.
    /// </summary>
    private static float TurnFrom(float current, float? target)
    {
        if (target is not { } to)
            return current;
        var delta = (to - current) % 360f;
        if (delta < -180f)
            delta += 360f;
        else if (delta >= 180f)
            delta -= 360f;
        return to - delta;
    }

    /// <summary>Puts the object where the eased progress says; returns the value of a value tween.</summary>
    private float Apply(TweenState s, float e, bool done)
    {
        var a = s.Args;
        var t = s.Target.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
            {
                var p = a.Local ? t.LocalPosition : t.Position;
                p = new Vector3(
                    a.X is { } x ? Lerp(s.From.X, x, e, done) : p.X,
                    a.Y is { } y ? Lerp(s.From.Y, y, e, done) : p.Y,
                    a.Z is { } z ? Lerp(s.From.Z, z, e, done) : p.Z);
                SetPosition(t, a.Local, p);
                return 0;
            }

            case TweenKind.Rotate:
            {
                var r = a.Local ? t.LocalEulerAngles : t.EulerAngles;
                r = new Vector3(
                    a.X is { } x ? Lerp(s.From.X, x, e, done) : r.X,
                    a.Y is { } y ? Lerp(s.From.Y, y, e, done) : r.Y,
                    a.Z is { } z ? Lerp(s.From.Z, z, e, done) : r.Z);
                if (a.Local)
                    t.LocalEulerAngles = r;
                else
                    t.EulerAngles = r;
                return 0;
            }

            case TweenKind.Shake:
            {
                var p = a.Local ? t.LocalPosition : t.Position;
                var strength = 1f - e;
                p = new Vector3(
                    a.X is { } x ? s.From.X + Jolt(x, strength) : p.X,
                    a.Y is { } y ? s.From.Y + Jolt(y, strength) : p.Y,
                    a.Z is { } z ? s.From.Z + Jolt(z, strength) : p.Z);
                SetPosition(t, a.Local, p);
                return 0;
            }

            default:
                return Lerp(a.From, a.To, e, done);
        }
    }

    private float Jolt(float amount, float strength) =>
        strength <= 0 ? 0 : engine.Random.Range(-1f, 1f) * amount * strength;

    private static float Lerp(float from, float to, float e, bool done) => done ? to : from + (to - from) * e;

    private static void SetPosition(Transform t, bool local, Vector3 p)
    {
        if (local)
            t.LocalPosition = p;
        else
            t.Position = p;
    }

    /// <summary>Ends a tween early. A shake that has begun puts its object back where it started.</summary>
    private void End(TweenState s)
    {
        s.Dead = true;
        if (s.Kind == TweenKind.Shake && s.Begun && !s.Target.IsDestroyed)
            Apply(s, 1f, true);
    }

    private TweenState? Find(SceneObject target, TweenKind kind)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.Dead && s.Kind == kind && s.Target == target)
                return s;
        }

        return null;
    }

    /// <summary>Drops ended tweens, keeping the start order of the rest, and returns their state to the pool.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.Dead)
            {
                s.Clear();
                pool.Push(s);
            }
            else
            {
                running[kept++] = s;
            }
        }

        if (kept < running.Count)
            running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>
    /// Calls an operation with the argument typed as it is, so common arguments (a name, an object, a
    /// number) go through the message cache without boxing or reflection.
    /// </summary>
    private static void Send(SceneObject to, string operation, object? argument)
    {
        switch (argument)
        {
            case null:
                to.SendMessage(operation);
                break;
            case string text:
                to.SendMessage(operation, text);
                break;
            case SceneObject obj:
                to.SendMessage(operation, obj);
                break;
            case float f:
                to.SendMessage(operation, f);
                break;
            case int n:
                to.SendMessage(operation, n);
                break;
            case bool b:
                to.SendMessage(operation, b);
                break;
            default:
                to.SendMessage(operation, argument);
                break;
        }
    }

    private sealed class TweenState
    {
        public TweenKind Kind;
        public SceneObject Target = null!;
        public TweenArgs Args;
        public float Duration;
        public float Delay;
        public long StartFrame;
        public double Elapsed;
        public bool Begun;
        public bool Dead;
        public Vector3 From;

        public void Clear()
        {
            Target = null!;
            Args = default;
        }
    }
}
