using System.Numerics;
using System.Reflection;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Scenes;

/// <summary>
/// A scene file sets a component's settings by reflection, and a class or struct it cannot read as a
/// number, text, vector, colour, reference or list it makes with its parameterless constructor and fills
/// field by field. The published build is trimmed: .NET's own types may lose a constructor or a field
/// nothing else uses, the game's own types keep everything. So every such type a setting can hold must be
/// the game's own, or a dictionary, whose constructor the reader keeps on purpose (a scene file can only
/// write one as an empty object: it has no field to set).
/// </summary>
public sealed class PlainTypesTests
{
    private static readonly Assembly[] GameAssemblies = { typeof(Component).Assembly, typeof(Program).Assembly };

    [Fact]
    public void Every_class_or_struct_a_scene_file_can_fill_field_by_field_is_one_of_the_games_own()
    {
        var plain = new HashSet<Type>();
        var seen = new HashSet<Type>();
        var components = GameAssemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .ToList();
        Assert.NotEmpty(components);
        foreach (var c in components)
            WalkSettings(c, plain, seen);

        var foreign = plain.Where(t => !Kept(t)).Select(t => t.FullName).ToList();
        Assert.True(foreign.Count == 0, "settings of a type a trimmed build may cut down: " + string.Join(", ", foreign));
    }

    [Theory]
    [InlineData(typeof(HashSet<int>), true)]
    [InlineData(typeof(Dictionary<string, int>), false)]
    [InlineData(typeof(System.Drawing.Point), true)]
    [InlineData(typeof(List<System.Drawing.Point>), true)]
    [InlineData(typeof(List<int>), false)]
    [InlineData(typeof(Vector3[]), false)]
    [InlineData(typeof(Color?), false)]
    [InlineData(typeof(Transform), false)]
    public void The_walk_finds_a_foreign_type_wherever_a_setting_would_hold_one(Type setting, bool foreign)
    {
        var plain = new HashSet<Type>();
        Classify(setting, plain, new HashSet<Type>());
        Assert.Equal(foreign, plain.Any(t => !Kept(t)));
    }

    private static bool Kept(Type t) =>
        GameAssemblies.Contains(t.Assembly) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    /// <summary>The settings a scene file can write: public instance fields not read-only, public properties with a public setter.</summary>
    private static void WalkSettings(Type owner, HashSet<Type> plain, HashSet<Type> seen)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in owner.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral))
            Classify(f.FieldType, plain, seen);
        foreach (var p in owner.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }))
            Classify(p.PropertyType, plain, seen);
    }

    /// <summary>As the scene file reader sorts a setting's type: what it reads itself, lists of something, or a plain type filled field by field.</summary>
    private static void Classify(Type type, HashSet<Type> plain, HashSet<Type> seen)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (!seen.Add(t))
            return;
        if (t.IsPrimitive || t == typeof(decimal) || t == typeof(string) || t.IsEnum
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color)
            || t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return;
        if (t.IsArray)
        {
            Classify(t.GetElementType()!, plain, seen);
            return;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() is var def
            && (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)))
        {
            Classify(t.GetGenericArguments()[0], plain, seen);
            return;
        }

        if (t.IsAbstract || t.IsInterface || (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null))
            return;
        plain.Add(t);
        WalkSettings(t, plain, seen);
    }
}
