using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the steps in this order, all on the game thread:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is created (for scene files: after every object of the
/// scene exists and every field is bound); deferred until the object is first active.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: when the object becomes active or inactive in the hierarchy
/// (or the component is enabled or disabled). Disabling stops the component's sequences.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is active, before its
/// first <see cref="FixedUpdate"/> or <see cref="Update"/>: this is "the scene starts" for a component.</item>
/// <item><see cref="FixedUpdate"/>: every fixed step of 0.02 s of scaled time, before the physics step.</item>
/// <item><see cref="OnTriggerEnter"/>: after a physics step, once per entry of a collider into this object's trigger.</item>
/// <item><see cref="Update"/>: once per frame, after input, fixed steps and gestures (scaled time in <c>Time.DeltaTime</c>).</item>
/// <item><see cref="OnApplicationPause"/>: when the window loses (true) or regains (false) the focus.</item>
/// <item><see cref="OnDestroy"/>: when the component or its object is destroyed.</item>
/// </list>
/// An exception thrown by a step is logged with the object's path and the step's name, and the frame goes on.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool FixedUpdate)> HandlersByType = new();
    private SceneObject? owner;
    private bool enabled = true;
    private bool awakePending;

    protected Component() => Handlers = HandlersByType.GetOrAdd(GetType(), static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(FixedUpdate))));

    public SceneObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public GameTime Time => Engine.Time;

    public string Name => GameObject.Name;

    public bool IsDestroyed { get; private set; }

    internal bool Awoken { get; private set; }

    /// <summary>Whether this component's type has its own per-frame and fixed-step handlers (the frame loop calls no empty ones).</summary>
    internal (bool Update, bool FixedUpdate) Handlers { get; }

    /// <summary>The object this component is on, or null before it is attached.</summary>
    internal SceneObject? Owner => owner;

    internal bool Started { get; set; }

    /// <summary>A disabled component gets no per-frame or fixed steps and its sequences stop.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            owner?.Engine.Ui.Invalidate();
            if (owner is null || !owner.ActiveInHierarchy || !Awoken)
                return;
            if (value)
                SafeCall(LifeStep.OnEnable);
            else
                Disabling();
        }
    }

    /// <summary>Active in the hierarchy, enabled and not destroyed: the state in which steps run.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts the sequence method of this component named <paramref name="methodName"/> (no argument or one).</summary>
    public Sequence StartSequence(string methodName) => Engine.Sequences.Start(this, methodName, null, false);

    public Sequence StartSequence<T>(string methodName, T argument) => Engine.Sequences.Start(this, methodName, argument, true);

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null) => Engine.Sequences.Start(this, routine, name);

    /// <summary>Stops every running sequence of this component started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => Engine.Sequences.Stop(this, name);

    public void StopSequence(Sequence sequence) => Engine.Sequences.Stop(sequence);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    internal void Attach(SceneObject obj)
    {
        if (owner is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{owner.Path}'.");
        owner = obj;
        OnAttached();
    }

    /// <summary>Hook for platform components (bodies, renderers) to register with their subsystem.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Hook for platform components to leave their subsystem; runs before <see cref="OnDestroy"/>.</summary>
    internal virtual void OnDetached()
    {
    }

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed)
            return;
        if (!GameObject.ActiveInHierarchy)
        {
            awakePending = true;
            return;
        }

        Awoken = true;
        awakePending = false;
        SafeCall(LifeStep.Awake);
        if (enabled && !IsDestroyed)
            SafeCall(LifeStep.OnEnable);
    }

    internal void RunEnable()
    {
        if (awakePending)
        {
            RunAwake();
            return;
        }

        if (Awoken && enabled)
            SafeCall(LifeStep.OnEnable);
    }

    internal void RunDisable()
    {
        if (Awoken && enabled)
            Disabling();
    }

    private void Disabling()
    {
        Engine.Sequences.StopAll(this);
        SafeCall(LifeStep.OnDisable);
    }

    internal void DestroyNow(bool wasActive)
    {
        if (IsDestroyed)
            return;
        if (wasActive && Awoken && enabled)
            Disabling();
        else
            Engine.Sequences.StopAll(this);
        IsDestroyed = true;
        owner?.Engine.ComponentDestroyed();
        try
        {
            OnDetached();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(this, nameof(OnDetached), e);
        }

        if (Awoken)
            SafeCall(LifeStep.OnDestroy);
        owner?.RemoveComponentEntry(this);
    }

    /// <summary>
    /// Calls one of the life handlers, logging what it throws. Called by name rather than through a delegate,
    /// so an object shown or hidden in the middle of play allocates nothing.
    /// </summary>
    internal void SafeCall(LifeStep step)
    {
        try
        {
            switch (step)
            {
                case LifeStep.Awake:
                    Awake();
                    break;
                case LifeStep.OnEnable:
                    OnEnable();
                    break;
                case LifeStep.OnDisable:
                    OnDisable();
                    break;
                case LifeStep.Start:
                    Start();
                    break;
                case LifeStep.OnDestroy:
                    OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            Engine.Log.Exception(this, step.ToString(), e);
        }
    }

    internal void SafeCall(Action step, string stepName)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(this, stepName, e);
        }
    }

    /// <summary>Whether <paramref name="type"/> or a class between it and this one overrides the handler <paramref name="name"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Components)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Components)]
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, Declared, Type.EmptyTypes);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }

        return false;
    }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Path} ({GetType().Name})";
}

/// <summary>The handlers a component's own life calls (objects shown and hidden during play too).</summary>
internal enum LifeStep
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    OnDestroy,
}
