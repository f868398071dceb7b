using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Timing;

/// <summary>A running routine of a component; a handle to stop it or to ask whether it still runs.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait> Routine { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long YieldedFrame { get; set; }
}

/// <summary>
/// Runs sequences. A sequence runs at once up to its first wait when started, then resumes in step 6 of
/// the frame (scaled, unscaled and next-frame waits) or step 8 (end of frame). A wait never resumes in the
/// frame it was begun, except a wait for the end of that frame. Sequences end with their component: when it
/// is destroyed, disabled, or its object is deactivated.
/// </summary>
public sealed class SequenceRunner
{
    private readonly Engine engine;
    private readonly List<Sequence> running = new();
    private readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private bool inEndOfFrame;

    internal SequenceRunner(Engine engine) => this.engine = engine;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in running)
            {
                if (s.IsRunning)
                    n++;
            }

            return n;
        }
    }

    internal Sequence Start(Component owner, string methodName, object? argument, bool hasArgument)
    {
        var method = FindMethod(owner.GetType(), methodName, hasArgument)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no sequence '{methodName}'.");
        var args = method.GetParameters().Length == 1 ? new[] { argument } : null;
        var routine = (IEnumerator<Wait>)method.Invoke(owner, args)!;
        return Start(owner, routine, methodName);
    }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        var s = new Sequence(owner, routine, name);
        if (!owner.IsActiveAndEnabled)
        {
            // A sequence of an inactive component never runs.
            s.IsRunning = false;
            return s;
        }

        running.Add(s);
        Step(s);
        return s;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner && s.Name == name)
                s.IsRunning = false;
        }
    }

    internal void Stop(Sequence s) => s.IsRunning = false;

    internal void StopAll(Component owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
                s.IsRunning = false;
        }
    }

    /// <summary>Frame step 6: resumes the sequences whose time or frame wait has elapsed.</summary>
    internal void ResumeTimed()
    {
        var time = engine.Time;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsRunning || s.Kind == WaitKind.EndOfFrame || s.YieldedFrame == time.FrameCount)
                continue;
            var due = s.Kind switch
            {
                WaitKind.Scaled => time.Now + 1e-6f >= s.ResumeAt,
                WaitKind.Unscaled => time.UnscaledNow + 1e-6f >= s.ResumeAt,
                _ => true,
            };
            if (due)
                Step(s);
        }

        Compact();
    }

    /// <summary>Frame step 8: resumes the sequences waiting for the end of this frame.</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        var frame = engine.Time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.Kind == WaitKind.EndOfFrame && !(s.YieldedFrame == frame && s.ResumeAt < 0))
                Step(s);
        }

        inEndOfFrame = false;
        Compact();
    }

    private void Step(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            engine.Log.Exception(s.Owner, s.Name ?? "sequence", e);
            more = false;
        }

        if (!more || !s.IsRunning || s.Owner.IsDestroyed)
        {
            s.IsRunning = false;
            return;
        }

        var w = s.Routine.Current;
        s.Kind = w.Kind;
        s.YieldedFrame = engine.Time.FrameCount;
        s.ResumeAt = w.Kind switch
        {
            WaitKind.Scaled => engine.Time.Now + w.Duration,
            WaitKind.Unscaled => engine.Time.UnscaledNow + w.Duration,
            // An end-of-frame wait begun during the end of a frame waits for the next frame's end.
            WaitKind.EndOfFrame => inEndOfFrame ? -1 : 0,
            _ => 0,
        };
    }

    private void Compact()
    {
        running.RemoveAll(static s => !s.IsRunning);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Components)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Components)]
    private MethodInfo? FindMethod(Type type, string name, bool hasArgument)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var m))
                return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t is not null && m is null; t = t.BaseType)
            {
                foreach (var candidate in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name == name && typeof(IEnumerator).IsAssignableFrom(candidate.ReturnType)
                        && typeof(IEnumerator<Wait>).IsAssignableFrom(candidate.ReturnType)
                        && candidate.GetParameters().Length == (hasArgument ? 1 : 0))
                    {
                        m = candidate;
                        break;
                    }
                }
            }

            methods[(type, name)] = m;
            return m;
        }
    }
}
