/*
 * Clones a tree of scene objects in passes that must keep their order. Clone first has CopyTree
 * build the objects and record original-to-copy pairs in a map, then adds a bare component for
 * each live original one. Only then does it store settings, passing values through Map, which uses
 * that map to redirect references into the new tree. Awake runs after the settings are stored, and
 * the root's active state is restored last. The reflection lookup of a type's settings is cached
 * in a static table shared by all clones.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Copies a scene object with its children and components, as the menus do with a button or a page they
/// keep in the scene as a pattern. A component's settings are its public fields and its public properties
/// that can be both read and written; a setting that refers to an object or a component inside the copied
/// tree refers to its counterpart in the copy, anything outside keeps pointing where it did. Lists and
/// arrays are copied, never shared. Events and private state are not copied: a copy starts fresh.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Keyed by a component's exact runtime type and accessed under its own lock. The arrays are
    /// handed out uncopied, so callers must only read them.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> Settings = new();

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Components)]
    public static SceneObject Clone(SceneObject original, Scene scene, SceneObject? parent)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var copy = CopyTree(original, scene, parent, map, isRoot: true);

        // Settings are bound once every counterpart exists, so references inside the tree can be mapped.
        var pairs = new List<(Component From, Component To)>();
        foreach (var (from, to) in map)
        {
            foreach (var c in from.Components)
            {
                if (c.IsDestroyed)
                    continue;
                // Constructors and field initializers run here, which gives private state its
                // starting values. A non-public parameterless constructor is enough; a type with
                // none at all throws.
                var made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                to.AddComponent(made, awake: false);
                pairs.Add((c, made));
            }
        }

        foreach (var (from, to) in pairs)
        {
            CopySettings(from, to, map);
            // SettingsOf stops short of Component itself, so Enabled has to be carried over by
            // hand.
            to.Enabled = from.Enabled;
        }

        // A separate loop, so that an Awake that looks at another component of the copy finds its
        // settings already stored.
        foreach (var (_, to) in pairs)
            to.RunAwake();
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject from, Scene scene, SceneObject? parent, Dictionary<SceneObject, SceneObject> map, bool isRoot)
    {
        var to = scene.CreateObject(from.Name, parent);
        to.Tag = from.Tag;
        // The copy's root stays inactive until it is complete, so nothing wakes half-built.
        if (isRoot || !from.ActiveSelf)
            to.SetActive(false);
        // Local values are copied as they stand, so under a different parent the copy can end up
        // elsewhere in the world.
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        foreach (var child in from.Transform.Children)
        {
            // A skipped child gets no map entry, so references to it from the copied tree still
            // point at the original child.
            if (!child.Owner.IsDestroyed && !child.Owner.DestroyPending)
                CopyTree(child.Owner, scene, to, map, isRoot: false);
        }

        return to;
    }

    private static void CopySettings(Component from, Component to, Dictionary<SceneObject, SceneObject> map)
    {
        foreach (var member in SettingsOf(from.GetType()))
        {
            switch (member)
            {
                case FieldInfo f:
                    f.SetValue(to, Map(f.GetValue(from), f.FieldType, map));
                    break;
                case PropertyInfo p:
                    p.SetValue(to, Map(p.GetValue(from), p.PropertyType, map));
                    break;
            }
        }
    }

    /// <summary>
    /// Calls itself for the items of arrays and lists, so nested collections are copied at every
    /// level.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Lists)]
    private static object? Map(object? value, Type type, Dictionary<SceneObject, SceneObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Transform t:
                return map.TryGetValue(t.Owner, out var owner) ? owner.Transform : t;
            case Component c:
                return MapComponent(c, map);
            case string:
                return value;
            case Array array:
            {
                // The declared type decides the element type when it is an array: a string[] held
                // in an object[] field is copied as object[]. For a field declared as, say,
                // IReadOnlyList<int>, the array's own type is used.
                var element = type.IsArray ? type.GetElementType()! : array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(element, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Map(array.GetValue(i), element, map), i);
                return copy;
            }

            // Matches List<T> exactly; a class derived from it falls to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var element = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(Map(item, element, map));
                return copy;
            }

            // Numbers and structs arrive boxed and are stored by value. Other reference types,
            // such as dictionaries, plain classes and delegates, end up shared by original and
            // copy.
            default:
                return value;
        }
    }

    private static Component MapComponent(Component c, Dictionary<SceneObject, SceneObject> map)
    {
        if (c.IsDestroyed || !map.TryGetValue(c.GameObject, out var counterpart))
            return c;
        // Counts the components of exactly the same type ahead of c, since an object may hold
        // several.
        var index = 0;
        foreach (var other in c.GameObject.Components)
        {
            if (other == c)
                break;
            if (other.GetType() == c.GetType())
                index++;
        }

        foreach (var candidate in counterpart.Components)
        {
            // The index drops only on a type match. With index 1, the first match compares 1 and
            // lowers it to 0, and the second match is returned.
            if (candidate.GetType() == c.GetType() && index-- == 0)
                return candidate;
        }

        return c;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Components)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Components)]
    private static MemberInfo[] SettingsOf(Type type)
    {
        lock (Settings)
        {
            if (Settings.TryGetValue(type, out var found))
                return found;
            var list = new List<MemberInfo>();
            // DeclaredOnly limits each step of the walk to one class's own members, which lets the
            // loop leave out those of Component and its bases.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags))
                {
                    if (!f.IsInitOnly && !f.IsLiteral)
                        list.Add(f);
                }

                foreach (var p in t.GetProperties(flags))
                {
                    // Indexers are left out because they need arguments. An init accessor counts
                    // as a public setter here, while a private one rules the property out.
                    if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                        list.Add(p);
                }
            }

            found = list.ToArray();
            Settings[type] = found;
            return found;
        }
    }
}
