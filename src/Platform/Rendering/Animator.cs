using System.Globalization;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Rendering;

/// <summary>
/// A small animation state machine that flips the sprite of the <see cref="SpriteRenderer"/> on its object.
/// Each state is a list of sprite frames played at a frame rate, looping or once; a state played once may
/// go on to a next state when its last frame has shown for its time. Named triggers move between states.
/// <para>States and transitions are written as text, one entry a state or a transition (scene files bind
/// them as arrays of strings):</para>
/// <code>
/// "Idle: girl_idle1, girl_idle2 @ 4"                 // loops at 4 frames a second (loop is the default)
/// "pickup: girl_pick1, girl_pick2, girl_pick3 @ 8 once > Idle"
/// "gone:"                                             // no frames: the renderer shows nothing
/// "pickup: Idle > pickup"                             // a transition: trigger "pickup" from Idle to pickup
/// "play: * > explode"                                 // from any state
/// </code>
/// A trigger that no transition names, but that names a state, enters that state from any state. A trigger
/// that has transitions, none of them from the current state, stays set until a state it leads from is
/// entered (or <see cref="ResetTrigger"/>). The machine starts in <see cref="DefaultState"/> ("Idle"); when no
/// state of that name is listed the renderer keeps the sprite it was given. Frames advance in scaled time
/// in the per-frame step: a time scale of 0 holds the animation.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimState> states = new(StringComparer.Ordinal);
    private readonly List<Transition> transitions = new();
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private string[] stateLines = Array.Empty<string>();
    private string[] transitionLines = Array.Empty<string>();
    private SpriteRenderer? spriteRenderer;
    private AnimState? current;
    private string currentName = "";
    private float stateTime;
    private bool warnedNoRenderer;
    private bool awoken;

    /// <summary>Every sprite name a state of this machine can show (the renderer loads them with the scene).</summary>
    internal void GetFrameNames(ICollection<string> into)
    {
        foreach (var state in states.Values)
        {
            foreach (var frame in state.Frames)
            {
                if (frame.Length > 0)
                    into.Add(frame);
            }
        }
    }

    /// <summary>The states, one line each: "name: frame, frame @ fps [loop|once] [> next]".</summary>
    public string[] States
    {
        get => stateLines;
        set
        {
            var parsed = new Dictionary<string, AnimState>(StringComparer.Ordinal);
            foreach (var line in value ?? Array.Empty<string>())
            {
                var s = AnimState.Parse(line);
                if (!parsed.TryAdd(s.Name, s))
                    throw new FormatException($"animation state '{s.Name}' is listed twice");
            }

            stateLines = value ?? Array.Empty<string>();
            states.Clear();
            foreach (var kv in parsed)
                states.Add(kv.Key, kv.Value);
            if (awoken)
                EnterState(currentName.Length > 0 ? currentName : DefaultState, restart: true);
        }
    }

    /// <summary>The transitions, one line each: "trigger: from > to", with "*" for any state.</summary>
    public string[] Transitions
    {
        get => transitionLines;
        set
        {
            var parsed = new List<Transition>();
            foreach (var line in value ?? Array.Empty<string>())
                parsed.Add(Transition.Parse(line));
            transitionLines = value ?? Array.Empty<string>();
            transitions.Clear();
            transitions.AddRange(parsed);
        }
    }

    public string DefaultState { get; set => field = string.IsNullOrEmpty(value) ? "Idle" : value; } = "Idle";

    /// <summary>Multiplies the frame rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    public string CurrentState => currentName;

    /// <summary>Seconds of scaled time since the current state was entered.</summary>
    public float StateTime => stateTime;

    /// <summary>True when the current state plays once and its last frame has shown for its full time.</summary>
    public bool IsFinished => current is { Loop: false } s && stateTime >= s.Duration;

    /// <summary>Sets a trigger: its transition from the current state is taken at once.</summary>
    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name))
            return;
        var named = false;
        foreach (var t in transitions)
        {
            if (t.Trigger != name)
                continue;
            named = true;
            if (t.From == "*" || t.From == currentName)
            {
                pending.Remove(name);
                EnterState(t.To, restart: true);
                return;
            }
        }

        if (!named && states.ContainsKey(name))
        {
            EnterState(name, restart: true);
            return;
        }

        if (named)
            pending.Add(name);
    }

    public void ResetTrigger(string name) => pending.Remove(name);

    /// <summary>Enters a state by name from the first frame (triggers are not looked at).</summary>
    public void Play(string state) => EnterState(state, restart: true);

    protected internal override void Awake()
    {
        awoken = true;
        EnterState(currentName.Length > 0 ? currentName : DefaultState, restart: currentName.Length == 0);
    }

    protected internal override void Update()
    {
        if (current is null)
            return;
        stateTime += Time.DeltaTime * Speed;
        if (!current.Loop && current.Next is not null && stateTime >= current.Duration)
        {
            EnterState(current.Next, restart: true);
            return;
        }

        ShowFrame(warn: true);
    }

    private void EnterState(string name, bool restart)
    {
        if (!states.TryGetValue(name, out var s))
        {
            if (name != DefaultState)
            {
                Engine.Log.Warning($"{GameObjectPath()}: the animator has no state '{name}'");
                return;
            }

            // An unlisted default state leaves the renderer's own sprite alone.
            current = null;
            currentName = name;
            stateTime = 0;
            TakePendingTrigger();
            return;
        }

        current = s;
        currentName = name;
        if (restart)
            stateTime = 0;
        ShowFrame();
        TakePendingTrigger();
    }

    private void TakePendingTrigger()
    {
        if (pending.Count == 0)
            return;
        foreach (var t in transitions)
        {
            if (pending.Contains(t.Trigger) && (t.From == "*" || t.From == currentName))
            {
                pending.Remove(t.Trigger);
                EnterState(t.To, restart: true);
                return;
            }
        }
    }

    /// <summary>Puts the current frame on the renderer; a missing renderer is reported from the per-frame step only (it may be added later).</summary>
    private void ShowFrame(bool warn = false)
    {
        if (current is null)
            return;
        // Looked up when first needed: code may add the renderer after the animator.
        if (spriteRenderer is null || spriteRenderer.IsDestroyed)
            spriteRenderer = GameObject.GetComponent<SpriteRenderer>();
        if (spriteRenderer is null)
        {
            if (warn)
                WarnNoRenderer();
            return;
        }

        var frame = current.FrameAt(stateTime);
        if (!ReferenceEquals(spriteRenderer.Sprite, frame))
            spriteRenderer.Sprite = frame;
    }

    private void WarnNoRenderer()
    {
        if (warnedNoRenderer)
            return;
        warnedNoRenderer = true;
        Engine.Log.Warning($"{GameObjectPath()}: the animator has no sprite renderer on its object");
    }

    private string GameObjectPath()
    {
        try
        {
            return GameObject.Path;
        }
        catch (InvalidOperationException)
        {
            return nameof(Animator);
        }
    }

    private sealed record Transition(string Trigger, string From, string To)
    {
        public static Transition Parse(string line)
        {
            var colon = line.IndexOf(':');
            var arrow = line.IndexOf('>');
            if (colon <= 0 || arrow < colon)
                throw new FormatException($"transition '{line}' is not \"trigger: from > to\"");
            var trigger = line[..colon].Trim();
            var from = line[(colon + 1)..arrow].Trim();
            var to = line[(arrow + 1)..].Trim();
            if (trigger.Length == 0 || from.Length == 0 || to.Length == 0)
                throw new FormatException($"transition '{line}' is not \"trigger: from > to\"");
            return new Transition(trigger, from, to);
        }
    }

    private sealed class AnimState
    {
        private AnimState(string name, string[] frames, float fps, bool loop, string? next)
        {
            Name = name;
            Frames = frames;
            Fps = fps;
            Loop = loop;
            Next = next;
        }

        public string Name { get; }

        public string[] Frames { get; }

        public float Fps { get; }

        public bool Loop { get; }

        public string? Next { get; }

        /// <summary>Seconds to show every frame once.</summary>
        public float Duration => Frames.Length / Fps;

        public string FrameAt(float time)
        {
            if (Frames.Length == 0)
                return "";
            var index = (int)MathF.Floor(time * Fps + 1e-4f);
            index = Loop ? index % Frames.Length : Math.Min(index, Frames.Length - 1);
            return Frames[Math.Max(0, index)];
        }

        public static AnimState Parse(string line)
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                throw new FormatException($"animation state '{line}' is not \"name: frame, frame @ fps [loop|once] [> next]\"");
            var name = line[..colon].Trim();
            var rest = line[(colon + 1)..];
            string? next = null;
            var arrow = rest.IndexOf('>');
            if (arrow >= 0)
            {
                next = rest[(arrow + 1)..].Trim();
                rest = rest[..arrow];
                if (next.Length == 0)
                    throw new FormatException($"animation state '{name}': '>' needs the name of the next state");
            }

            var fps = 10f;
            var loop = true;
            var at = rest.IndexOf('@');
            if (at >= 0)
            {
                var options = rest[(at + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                rest = rest[..at];
                if (options.Length == 0 || !float.TryParse(options[0], NumberStyles.Float, CultureInfo.InvariantCulture, out fps) || fps <= 0)
                    throw new FormatException($"animation state '{name}': '@' needs a frame rate above 0");
                for (var i = 1; i < options.Length; i++)
                {
                    loop = options[i] switch
                    {
                        "loop" => true,
                        "once" => false,
                        _ => throw new FormatException($"animation state '{name}': unknown option '{options[i]}' (loop or once)"),
                    };
                }
            }

            if (next is not null && loop)
                throw new FormatException($"animation state '{name}': only a state played once can go on to a next state");
            var frames = rest.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new AnimState(name, frames, fps, loop, next);
        }
    }
}
