using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// One object of a scene: a name, a tag, an active flag, a transform and components. Objects are
/// made by the scene loader, by copying templates or by code through <see cref="SceneManager"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this object belongs to; null for objects that survive scene changes.</summary>
    public Scene? Scene { get; internal set; }

    public bool SurvivesSceneChange { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set when a destruction has been requested and not carried out yet.</summary>
    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.Owner.activeSelf || t.Owner.IsDestroyed)
                    return false;
            }

            return true;
        }
    }

    public SceneObject? Parent => Transform.Parent?.Owner;

    /// <summary>"root/child/grandchild", for messages and logs.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = KeptWhole.Components)]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component, bool awake = true)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        components.Add(component);
        Engine.Ui.Invalidate();
        Engine.AddComponent(component);
        if (awake)
            component.RunAwake();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }

        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>This object's component of type T or the first one found below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(into);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Owner.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>A named child or path below this object, inactive ones included.</summary>
    public SceneObject? FindChild(string nameOrPath) => Transform.Find(nameOrPath)?.Owner;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
            return;
        var before = ActiveInHierarchy;
        activeSelf = value;
        Engine.Ui.Invalidate();
        var after = ActiveInHierarchy;
        if (before != after)
            PropagateActivation(after);
    }

    internal void OnParentChanged(bool wasInHierarchy)
    {
        Engine.Ui.Invalidate();
        var now = ActiveInHierarchy;
        if (now != wasInHierarchy)
            PropagateActivation(now);
    }

    private void PropagateActivation(bool nowActive)
    {
        // By index: a component may remove itself when it wakes (a text binder with no text does).
        // Components added meanwhile have been woken by their adding and are left alone.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed)
            {
                if (nowActive)
                    c.RunEnable();
                else
                    c.RunDisable();
            }

            if (i < components.Count && components[i] != c)
            {
                // c left the list: the next one moved into its place.
                i--;
                count--;
            }
        }

        foreach (var child in Transform.Children)
        {
            if (child.Owner.activeSelf)
                child.Owner.PropagateActivation(nowActive);
        }
    }

    /// <summary>Calls operation <paramref name="operation"/> on every component of this object that has one.</summary>
    public void SendMessage(string operation) => Messenger.Send(this, operation, false);

    public void SendMessage<T>(string operation, T argument) => Messenger.Send(this, operation, argument, false);

    /// <summary>As <see cref="SendMessage(string)"/>, on this object and all its active descendants.</summary>
    public void BroadcastMessage(string operation) => Messenger.Send(this, operation, true);

    public void BroadcastMessage<T>(string operation, T argument) => Messenger.Send(this, operation, argument, true);

    /// <summary>Keeps this object (a top-level one) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent is not null)
            throw new InvalidOperationException($"Only a top-level object can survive scene changes ('{Path}').");
        SurvivesSceneChange = true;
        Engine.Scenes.MoveToSurvivors(this);
    }

    /// <summary>Removes the object, its children and their components now.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).Owner.DestroyNow();
        var wasActive = ActiveInHierarchy;
        for (var i = components.Count - 1; i >= 0; i--)
            components[i].DestroyNow(wasActive);
        IsDestroyed = true;
        Transform.Parent?.DetachChild(Transform);
        Engine.Ui.Invalidate();
        Engine.Scenes.Forget(this);
    }

    internal void RemoveComponentEntry(Component component)
    {
        components.Remove(component);
        Engine.Ui.Invalidate();
    }

    public override string ToString() => Path;
}
