using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// A scene or template file, parsed and checked once: every component type and field is already looked up
/// and every plain value already converted, so building the file again costs object creation and field
/// stores only. References to objects stay paths until the file's objects exist.
/// </summary>
internal sealed class SceneFileModel
{
    public SceneFileModel(string displayName, List<ObjectEntry> objects)
    {
        DisplayName = displayName;
        Objects = objects;
    }

    /// <summary>"scenes/level1.json": how errors name the file.</summary>
    public string DisplayName { get; }

    public List<ObjectEntry> Objects { get; }
}

/// <summary>One object of a file, or a copy of a template with its overrides.</summary>
internal sealed class ObjectEntry
{
    public required string PathInFile { get; init; }

    public string? Name { get; init; }

    public string? Template { get; init; }

    public string? Tag { get; init; }

    public bool? Active { get; init; }

    public Vector3? Position { get; init; }

    public Vector3? Rotation { get; init; }

    public Vector3? Scale { get; init; }

    public List<ComponentEntry> Components { get; } = new();

    public List<ObjectEntry> Children { get; } = new();
}

internal sealed class ComponentEntry
{
    public ComponentEntry(Type type, string location)
    {
        Type = type;
        Location = location;
    }

    public Type Type { get; }

    /// <summary>"file: object 'a/b', component 'T'" for messages.</summary>
    public string Location { get; }

    public List<FieldEntry> Fields { get; } = new();

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = KeptWhole.Components)]
    public Component Create() => (Component)Activator.CreateInstance(Type, nonPublic: true)!;
}

/// <summary>A public field or settable property and the value the file gives it.</summary>
internal sealed class FieldEntry
{
    public FieldEntry(MemberInfo member, ValueDefinition value, string location)
    {
        Member = member;
        Value = value;
        Location = location;
    }

    public MemberInfo Member { get; }

    public ValueDefinition Value { get; }

    /// <summary>"file: object 'a/b', component 'T', field 'f'" for messages.</summary>
    public string Location { get; }

    public static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>The objects that references of one file (or one template copy) are looked up among.</summary>
internal sealed class BindScope
{
    public BindScope(List<SceneObject> tops, string? templateRootName)
    {
        Tops = tops;
        TemplateRootName = templateRootName;
    }

    /// <summary>The file's top-level objects, as built.</summary>
    public List<SceneObject> Tops { get; }

    /// <summary>For a template copy: the root's name in its own file, which its references use even when the copy is renamed.</summary>
    public string? TemplateRootName { get; }

    /// <summary>
    /// The object a reference names: a path "a/b/c" from a top-level object of the file, or a plain name of
    /// any object of the file, inactive ones included. None and more than one are errors.
    /// </summary>
    public SceneObject? Resolve(string reference, out string? problem)
    {
        problem = null;
        var found = new List<SceneObject>(2);
        var parts = reference.Split('/');
        if (parts.Length > 1)
        {
            foreach (var top in Tops)
            {
                if (top.Name == parts[0] || (TemplateRootName is not null && parts[0] == TemplateRootName && top == Tops[0]))
                    Walk(top, parts, 1, found);
            }
        }
        else
        {
            foreach (var top in Tops)
                Collect(top, reference, found);
        }

        if (found.Count == 1)
            return found[0];
        problem = found.Count == 0
            ? $"no object '{reference}' in this file"
            : $"'{reference}' names {found.Count} objects ('{found[0].Path}', '{found[1].Path}'); write the path of the one meant";
        return null;
    }

    private static void Walk(SceneObject obj, string[] parts, int index, List<SceneObject> found)
    {
        if (index == parts.Length)
        {
            found.Add(obj);
            return;
        }

        foreach (var child in obj.Transform.Children)
        {
            if (child.Owner.Name == parts[index])
                Walk(child.Owner, parts, index + 1, found);
        }
    }

    private static void Collect(SceneObject obj, string name, List<SceneObject> found)
    {
        if (obj.Name == name)
            found.Add(obj);
        foreach (var child in obj.Transform.Children)
            Collect(child.Owner, name, found);
    }
}

/// <summary>A field's value as the file gives it; resolved into the live value when the file's objects exist.</summary>
internal abstract class ValueDefinition
{
    /// <summary>The value to store, or false with a problem to report.</summary>
    public abstract bool TryResolve(BindScope scope, out object? value, out string? problem);
}

internal sealed class ConstantValue : ValueDefinition
{
    private readonly object? value;

    public ConstantValue(object? value) => this.value = value;

    public object? Value => value;

    public override bool TryResolve(BindScope scope, out object? result, out string? problem)
    {
        result = value;
        problem = null;
        return true;
    }
}

/// <summary>A reference to an object of the file, or to a component of a given type on such an object.</summary>
internal sealed class ReferenceValue : ValueDefinition
{
    private readonly string reference;
    private readonly Type targetType;

    public ReferenceValue(string reference, Type targetType)
    {
        this.reference = reference;
        this.targetType = targetType;
    }

    public override bool TryResolve(BindScope scope, out object? result, out string? problem)
    {
        result = null;
        var obj = scope.Resolve(reference, out problem);
        if (obj is null)
            return false;
        if (targetType == typeof(SceneObject))
        {
            result = obj;
            return true;
        }

        if (targetType == typeof(Transform))
        {
            result = obj.Transform;
            return true;
        }

        foreach (var c in obj.Components)
        {
            if (targetType.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                result = c;
                return true;
            }
        }

        problem = $"object '{obj.Path}' has no {targetType.Name}";
        return false;
    }
}

/// <summary>An array or a list; a new one for every build, so no two copies share it.</summary>
internal sealed class ListValue : ValueDefinition
{
    private readonly Type collectionType;
    private readonly Type elementType;
    private readonly ValueDefinition[] items;

    public ListValue(Type collectionType, Type elementType, ValueDefinition[] items)
    {
        this.collectionType = collectionType;
        this.elementType = elementType;
        this.items = items;
    }

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = KeptWhole.Lists)]
    public override bool TryResolve(BindScope scope, out object? result, out string? problem)
    {
        result = null;
        problem = null;
        var values = new object?[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].TryResolve(scope, out values[i], out var p))
            {
                problem = $"item {i}: {p}";
                return false;
            }
        }

        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < values.Length; i++)
                array.SetValue(values[i], i);
            result = array;
        }
        else
        {
            var listType = collectionType.IsInterface ? typeof(List<>).MakeGenericType(elementType) : collectionType;
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var v in values)
                list.Add(v);
            result = list;
        }

        return true;
    }
}

/// <summary>A plain class or struct written as a JSON object of its fields.</summary>
internal sealed class ObjectValue : ValueDefinition
{
    private readonly Type type;
    private readonly List<FieldEntry> fields;

    public ObjectValue(Type type, List<FieldEntry> fields)
    {
        this.type = type;
        this.fields = fields;
    }

    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(Dictionary<,>))]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = KeptWhole.PlainTypes)]
    public override bool TryResolve(BindScope scope, out object? result, out string? problem)
    {
        problem = null;
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var f in fields)
        {
            if (!f.Value.TryResolve(scope, out var v, out var p))
            {
                result = null;
                problem = $"{MemberName(f)}: {p}";
                return false;
            }

            f.Set(instance, v);
        }

        result = instance;
        return true;
    }

    private static string MemberName(FieldEntry f) => f.Member.Name;
}
