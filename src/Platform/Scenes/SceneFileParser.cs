/*
 * Turns scene JSON into a SceneFileModel by walking the document from the top: Parse opens it,
 * ParseObjects and ParseObject recurse through the object tree, and ParseComponent, ParseField and
 * Convert handle components and their values. Each step is handed a location text and one shared
 * error list; a step that fails adds a message there and returns null, and its caller goes on with
 * the next item. Parse throws at the end if the list holds anything, so a partly filled model
 * never gets out. Component names are looked up in the SceneFiles registry, so an assembly has to
 * be registered before files naming its components are parsed.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Reads a scene or template file into a <see cref="SceneFileModel"/>, checking everything that can be
/// checked without building it: the JSON itself, the keys of each object, component types, field names and
/// value types. Every problem is collected, so one load reports all of a file's mistakes at once.
/// </summary>
internal static class SceneFileParser
{
    /// <summary>
    /// Limits only how many messages are printed; collecting goes on past it, so the total stays
    /// known.
    /// </summary>
    private const int MaxErrors = 30;

    /// <summary>
    /// Hand-written files may hold comments and trailing commas. MaxDepth also bounds the recursion
    /// below: each generation of children uses two JSON levels, the list and the object in it, and
    /// anything nested deeper is reported as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Has to agree with the switch in ParseObject: a key listed here without a case there would be
    /// accepted and ignored. The set is also printed in the message for an unknown key. Matching is
    /// by exact case, so "Name" is refused.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "components", "children", "template",
    };

    /// <summary>
    /// Reflection results by type and member name, kept for the life of the process and shared by
    /// all parses, on whatever thread they run. A failed lookup is stored too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    /// <summary>Parses <paramref name="json"/>; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static SceneFileModel Parse(string json, string displayName, bool isTemplate)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and columns from zero, while editors count from one,
            // hence the added 1. The column counts UTF-8 bytes, so it runs ahead of the visible
            // column when letters outside ASCII come earlier in the line.
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneLoadException($"{displayName}: line {line}, column {column}: malformed JSON: {StripPosition(e.Message)}", e);
        }

        // JsonElement values are only readable until the document is disposed. Whatever goes into
        // the model must therefore be taken out as strings, numbers or definitions inside this
        // block, never kept as an element.
        using (doc)
        {
            var errors = new List<string>();
            var objects = new List<ObjectEntry>();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{displayName}: the file must be a JSON object with an \"objects\" list");
            }
            else
            {
                JsonElement list = default;
                var hasObjects = false;
                foreach (var p in root.EnumerateObject())
                {
                    if (p.Name == "objects")
                    {
                        list = p.Value;
                        hasObjects = true;
                    }
                    else
                    {
                        errors.Add($"{displayName}: key '{p.Name}': no such key (a file holds only \"objects\")");
                    }
                }

                if (!hasObjects)
                    errors.Add($"{displayName}: there is no \"objects\" list");
                else if (list.ValueKind != JsonValueKind.Array)
                    errors.Add($"{displayName}: \"objects\" must be a list, not {Kind(list)}");
                else
                    ParseObjects(list, null, displayName, objects, errors);

                // Counts the elements of the list rather than the parsed entries, so a malformed
                // element still counts and does not cause a second, misleading message. An empty
                // list fails as well. The kind is tested first because GetArrayLength throws on
                // anything but an array.
                if (isTemplate && hasObjects && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() != 1)
                    errors.Add($"{displayName}: a template holds exactly one top-level object, this one has {list.GetArrayLength()}");
            }

            // One error anywhere rejects the whole file. The methods below rely on this when they
            // return an entry with its bad parts left out.
            if (errors.Count > 0)
                throw new SceneLoadException(Join(errors));
            return new SceneFileModel(displayName, objects);
        }
    }

    /// <summary>
    /// Up to 30 messages are printed in full, one a line; with 42, the first 30 are followed by
    /// "... and 12 more".
    /// </summary>
    internal static string Join(List<string> errors)
    {
        if (errors.Count <= MaxErrors)
            return string.Join(Environment.NewLine, errors);
        return string.Join(Environment.NewLine, errors.Take(MaxErrors)) + Environment.NewLine + $"... and {errors.Count - MaxErrors} more";
    }

    /// <summary>
    /// The reader's own message ends with its zero-based position, which would contradict the
    /// one-based line and column that Parse prints in front of it. A message without that ending is
    /// returned unchanged.
    /// </summary>
    private static string StripPosition(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return at > 0 ? message[..at].Trim() : message;
    }

    /// <summary>
    /// Calls ParseObject for each element, which calls back here for its children; a null
    /// parentPath marks the top level. The index also advances past refused elements, so "#3" in a
    /// message is the third element as written in the file.
    /// </summary>
    private static void ParseObjects(JsonElement list, string? parentPath, string file, List<ObjectEntry> into, List<string> errors)
    {
        var index = 0;
        foreach (var e in list.EnumerateArray())
        {
            var entry = ParseObject(e, parentPath, index, file, errors);
            if (entry is not null)
                into.Add(entry);
            index++;
        }
    }

    /// <summary>
    /// Returns null only when the element is not a JSON object. After any other mistake it still
    /// returns an entry, so that the object's components and children are checked in the same pass.
    /// </summary>
    private static ObjectEntry? ParseObject(JsonElement e, string? parentPath, int index, string file, List<string> errors)
    {
        // A one-based position for objects that cannot be named otherwise: the second child of
        // "Canvas" becomes "Canvas/#2".
        var fallback = parentPath is null ? $"#{index + 1}" : $"{parentPath}/#{index + 1}";
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: object '{fallback}': an object must be a JSON object, not {Kind(e)}");
            return null;
        }

        // Read ahead of the loop because every message about this object needs its path, wherever
        // in the object these keys are written. A value of the wrong kind is passed over silently
        // here and reported by the switch below.
        string? name = null;
        string? template = null;
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0)
                name = n.GetString();
        }

        if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
            template = t.GetString();

        // An object without a name of its own is shown under its template's name, so a "lamp"
        // template copied under "Room" has the path "Room/lamp".
        var shown = name ?? template ?? fallback;
        var path = parentPath is null ? shown : parentPath + "/" + shown;
        var where = $"{file}: object '{path}'";

        // Null means the key was not written, which keeps "active": false distinct from no
        // "active" at all.
        string? tag = null;
        bool? active = null;
        Vector3? position = null, rotation = null, scale = null;
        // A default JsonElement has the kind Undefined, which the checks after the loop take as
        // "key absent". A written null has the kind Null instead and is reported as not being a
        // list.
        JsonElement components = default, children = default;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name))
            {
                errors.Add($"{where}, key '{p.Name}': written twice");
                continue;
            }

            if (!ObjectKeys.Contains(p.Name))
            {
                errors.Add($"{where}, key '{p.Name}': no such key (an object has {string.Join(", ", ObjectKeys)})");
                continue;
            }

            var v = p.Value;
            switch (p.Name)
            {
                // Only checks the value, as the template case does; both were already read before
                // the loop.
                case "name":
                    if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        errors.Add($"{where}, key 'name': expected a non-empty string, got {Kind(v)}");
                    break;
                case "template":
                    if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                        errors.Add($"{where}, key 'template': expected a template name, got {Kind(v)}");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String)
                        tag = v.GetString();
                    else
                        errors.Add($"{where}, key 'tag': expected a string, got {Kind(v)}");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                        active = v.GetBoolean();
                    else
                        errors.Add($"{where}, key 'active': expected true or false, got {Kind(v)}");
                    break;
                case "position":
                    position = ReadVector(v, 0f, where + ", key 'position'", errors, allowNumber: false);
                    break;
                // A single number turns about z, so 90 becomes (0, 0, 90). The length is tested
                // here because ReadVector would also take two numbers, which a rotation does not
                // allow.
                case "rotation":
                    if (v.ValueKind == JsonValueKind.Number)
                        rotation = new Vector3(0, 0, (float)v.GetDouble());
                    else if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
                        rotation = ReadVector(v, 0f, where + ", key 'rotation'", errors, allowNumber: false);
                    else
                        errors.Add($"{where}, key 'rotation': expected degrees about z or [x, y, z], got {Kind(v)}");
                    break;
                case "scale":
                    // A missing z becomes 1, not 0, so that [2, 3] gives (2, 3, 1) and does not
                    // flatten the object. A single number scales all axes: 2 gives (2, 2, 2).
                    scale = ReadVector(v, 1f, where + ", key 'scale'", errors, allowNumber: true);
                    break;
                case "components":
                    components = v;
                    break;
                case "children":
                    children = v;
                    break;
            }
        }

        if (name is null && template is null)
            errors.Add($"{where}: every object needs a \"name\" (or a \"template\" to copy)");

        var entry = new ObjectEntry
        {
            PathInFile = path,
            Name = name,
            Template = template,
            Tag = tag,
            Active = active,
            Position = position,
            Rotation = rotation,
            Scale = scale,
        };

        if (components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                var cs = ParseComponent(c, where, errors);
                if (cs is not null)
                    entry.Components.Add(cs);
            }
        }
        else if (components.ValueKind != JsonValueKind.Undefined)
        {
            errors.Add($"{where}, key 'components': expected a list, got {Kind(components)}");
        }

        // Children get the bare path, not the location text, because ParseObject puts the file
        // name in front itself.
        if (children.ValueKind == JsonValueKind.Array)
            ParseObjects(children, path, file, entry.Children, errors);
        else if (children.ValueKind != JsonValueKind.Undefined)
            errors.Add($"{where}, key 'children': expected a list, got {Kind(children)}");

        return entry;
    }

    /// <summary>
    /// Without exactly one matching type the fields cannot be checked, so the component is given up
    /// with a single message. Once the type is known, a bad field is reported and left out, and the
    /// remaining fields are still read.
    /// </summary>
    private static ComponentEntry? ParseComponent(JsonElement c, string where, List<string> errors)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: a component must be a JSON object with a \"type\", not {Kind(c)}");
            return null;
        }

        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            errors.Add($"{where}: a component has no \"type\"");
            return null;
        }

        var typeName = t.GetString()!;
        var at = $"{where}, component '{typeName}'";
        // Looks up the simple class name in exact case. Abstract classes, open generic classes and
        // those without a parameterless constructor are not in the registry's index, so they end
        // as "no such component"; two classes of the same name in different namespaces end as
        // ambiguous.
        var types = SceneFiles.ComponentTypes(typeName);
        if (types.Count == 0)
        {
            errors.Add($"{at}: no such component");
            return null;
        }

        if (types.Count > 1)
        {
            errors.Add($"{at}: ambiguous, it could be {string.Join(" or ", types.Select(x => x.FullName))}");
            return null;
        }

        var entry = new ComponentEntry(types[0], at);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.EnumerateObject())
        {
            // This key is taken for the component's class, so a member named exactly "type" cannot
            // be set from a file.
            if (p.Name == "type")
                continue;
            var fieldAt = $"{at}, field '{p.Name}'";
            if (!seen.Add(p.Name))
            {
                errors.Add($"{fieldAt}: written twice");
                continue;
            }

            var field = ParseField(entry.Type, p.Name, p.Value, fieldAt, errors);
            if (field is not null)
                entry.Fields.Add(field);
        }

        return entry;
    }

    /// <summary>
    /// Serves both components and the plain objects nested in their fields; Convert calls it again
    /// for each nested level.
    /// </summary>
    private static FieldEntry? ParseField(Type owner, string name, JsonElement value, string at, List<string> errors)
    {
        var member = FindMember(owner, name);
        if (member is null)
        {
            errors.Add($"{at}: no such field");
            return null;
        }

        // A null result means the value was refused and the reason already noted. A JSON null that
        // the field accepts arrives as a ConstantValue holding null, so the two cannot be
        // confused.
        var converted = Convert(value, FieldEntry.TypeOf(member), at, errors);
        return converted is null ? null : new FieldEntry(member, converted, at);
    }

    /// <summary>A public instance field (not read-only) or a public property with a public setter, exact case.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "The owner is a component or a plain type a setting holds: one of the game's own types, kept whole in a trimmed build, or a Dictionary<,>, which has no settable field or property to find, trimmed or not.")]
    internal static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // A field is tried before a property of the same name. Read-only fields are passed over
        // here and end as "no such field" unless a settable property matches.
        var f = t.GetField(n, flags);
        if (f is not null && !f.IsInitOnly && !f.IsLiteral)
            return f;
        PropertyInfo? p;
        try
        {
            p = t.GetProperty(n, flags);
        }
        catch (AmbiguousMatchException)
        {
            // GetProperty can find several candidates, for instance when a class hides an
            // inherited property with one of another type. The one declared on the type itself is
            // then taken; if there is none, the lookup gives null.
            p = t.GetProperties(flags).FirstOrDefault(x => x.Name == n && x.DeclaringType == t);
        }

        // Indexers are left out because they need an argument that a file has no way to give.
        return p is not null && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } ? p : null;
    });

    /// <summary>A JSON value as a value of <paramref name="type"/>; null (with the problem noted) when it cannot be one.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(Dictionary<,>))]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.PlainTypes)]
    private static ValueDefinition? Convert(JsonElement v, Type type, string at, List<string> errors)
    {
        // The order of the branches matters: null is settled first, then the exact types, then
        // references and lists, and last the general case of an object with fields. For a nullable
        // type the underlying type decides, so an int? is read just as an int is.
        var nullable = Nullable.GetUnderlyingType(type);
        // Null suits reference types and nullable value types. For a plain int it is an error.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null)
            {
                errors.Add($"{at}: null is not a {Describe(type)}");
                return null;
            }

            return new ConstantValue(null);
        }

        var t = nullable ?? type;

        // Every whole-number type is read as a long and then narrowed. 2.5 is refused as not
        // whole, while 300 for a byte passes the read, overflows in ChangeType and is reported as
        // out of range.
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var whole))
                return Wrong(v, "a whole number", at, errors);
            try
            {
                return new ConstantValue(System.Convert.ChangeType(whole, t, CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                errors.Add($"{at}: {whole} is out of range for a {Describe(t)}");
                return null;
            }
        }

        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
                return Wrong(v, "a number", at, errors);
            var d = v.GetDouble();
            // The target type is object, so each branch is boxed by itself: a float field gets a
            // boxed float, not a boxed double.
            object boxed = t == typeof(float) ? (float)d : t == typeof(double) ? d : (decimal)d;
            return new ConstantValue(boxed);
        }

        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Wrong(v, "true or false", at, errors);
            return new ConstantValue(v.GetBoolean());
        }

        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String)
                return Wrong(v, "a string", at, errors);
            return new ConstantValue(v.GetString());
        }

        if (t.IsEnum)
        {
            if (v.ValueKind != JsonValueKind.String)
                return Wrong(v, $"one of {string.Join(", ", Enum.GetNames(t))}", at, errors);
            var s = v.GetString()!;
            // The name is compared first because Enum.Parse would also accept digits such as "3"
            // and comma-separated lists. Case has to match exactly.
            if (!Enum.GetNames(t).Contains(s))
            {
                errors.Add($"{at}: '{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
                return null;
            }

            return new ConstantValue(Enum.Parse(t, s));
        }

        if (t == typeof(Vector2))
        {
            // ReadVector also accepts three numbers, and the third would be dropped without a
            // word, so the length is checked beforehand.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                return Wrong(v, "[x, y]", at, errors);
            var vec = ReadVector(v, 0f, at, errors, allowNumber: false);
            return vec is null ? null : new ConstantValue(new Vector2(vec.Value.X, vec.Value.Y));
        }

        if (t == typeof(Vector3))
        {
            var vec = ReadVector(v, 0f, at, errors, allowNumber: false);
            return vec is null ? null : new ConstantValue(vec.Value);
        }

        if (t == typeof(Color))
            return ReadColor(v, at, errors);

        // Only the written name and the wanted type are recorded; whether such an object exists is
        // not checked here, so a reference may point to an object further down the file. This has
        // to stay above the general branch, which would expect the fields of an object instead of
        // a name.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
                return Wrong(v, "the name or path of an object of this file", at, errors);
            return new ReferenceValue(v.GetString()!, t);
        }

        var element = ElementType(t);
        if (element is not null)
        {
            if (v.ValueKind != JsonValueKind.Array)
                return Wrong(v, $"a list of {Describe(element)}", at, errors);
            // Conversion continues after a bad element so that each one is reported with its own
            // index, as in "[2]". One failure still discards the whole list, because leaving out
            // an element would shift those after it.
            var items = new List<ValueDefinition>();
            var i = 0;
            var ok = true;
            foreach (var item in v.EnumerateArray())
            {
                var entry = Convert(item, element, $"{at}[{i}]", errors);
                if (entry is null)
                    ok = false;
                else
                    items.Add(entry);
                i++;
            }

            return ok ? new ListValue(t, element, items.ToArray()) : null;
        }

        // Value types are let in separately because GetConstructor finds nothing for a struct that
        // declares no parameterless constructor. A class needs one, public or not. A Dictionary
        // passes this test too, but having no settable member it can only be written as an empty
        // object.
        if (!t.IsAbstract && !t.IsInterface && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null))
        {
            if (v.ValueKind != JsonValueKind.Object)
                return Wrong(v, $"a {Describe(t)} written as {{ \"field\": value, ... }}", at, errors);
            var fields = new List<FieldEntry>();
            var ok = true;
            foreach (var p in v.EnumerateObject())
            {
                var f = ParseField(t, p.Name, p.Value, $"{at}.{p.Name}", errors);
                if (f is null)
                    ok = false;
                else
                    fields.Add(f);
            }

            return ok ? new ObjectValue(t, fields) : null;
        }

        // Reached by interfaces other than the list ones, abstract classes, classes without a
        // parameterless constructor and arrays of more than one dimension.
        errors.Add($"{at}: a field of type {Describe(t)} cannot be set from a scene file");
        return null;
    }

    /// <summary>
    /// Gives int for both int[] and List&lt;int&gt;, and null for a type that is not read as a
    /// list. The generic definition has to match exactly, so a class derived from List&lt;&gt; or a
    /// HashSet&lt;&gt; is not treated as one.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
            return t.GetElementType();
        if (!t.IsGenericType)
            return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static ValueDefinition? ReadColor(JsonElement v, string at, List<string> errors)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // The leading '#' is required here, whatever other forms Color.TryParse may accept.
            if (s.StartsWith('#') && Color.TryParse(s, out var c))
                return new ConstantValue(c);
            errors.Add($"{at}: '{s}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
            return null;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1, so [1, 0, 0] is an opaque red.
            var parts = new float[4] { 0, 0, 0, 1 };
            var i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number)
                    return Wrong(v, "\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a] from 0 to 1", at, errors);
                parts[i++] = (float)x.GetDouble();
            }

            return new ConstantValue(new Color(parts[0], parts[1], parts[2], parts[3]));
        }

        return Wrong(v, "\"#rrggbb\" or \"#rrggbbaa\"", at, errors);
    }

    /// <summary>
    /// Takes two or three numbers, with missingZ filling in for a third that is not written, and a
    /// single number for all three axes where allowNumber is set. Null means the problem has been
    /// noted.
    /// </summary>
    private static Vector3? ReadVector(JsonElement v, float missingZ, string at, List<string> errors, bool allowNumber)
    {
        if (allowNumber && v.ValueKind == JsonValueKind.Number)
        {
            var s = (float)v.GetDouble();
            return new Vector3(s, s, s);
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3))
        {
            Wrong(v, "[x, y] or [x, y, z]", at, errors);
            return null;
        }

        // Three slots are enough because the length was checked above; the index cannot run past
        // the end.
        Span<float> xyz = stackalloc float[3] { 0, 0, missingZ };
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
            {
                Wrong(v, "[x, y] or [x, y, z] of numbers", at, errors);
                return null;
            }

            xyz[i++] = (float)x.GetDouble();
        }

        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    /// <summary>
    /// Returns null so that a caller in Convert can report and leave in one statement. ReadVector
    /// has another return type and returns its own null.
    /// </summary>
    private static ValueDefinition? Wrong(JsonElement v, string expected, string at, List<string> errors)
    {
        errors.Add($"{at}: expected {expected}, got {Kind(v)}");
        return null;
    }

    /// <summary>
    /// Describes the value found, for the "got ..." part of a message. Numbers are shown as written
    /// in the file, so 1e3 is not turned into 1000.
    /// </summary>
    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps a long text from swamping the message: 40 characters are shown whole, while 41 become
    /// the first 40 and three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Gives the C# keyword for a few common types; the others keep their runtime name, so a long
    /// appears as Int64.
    /// </summary>
    private static string Describe(Type t) => t.Name switch
    {
        "Int32" => "int",
        "Single" => "float",
        "Double" => "double",
        "Boolean" => "bool",
        "String" => "string",
        _ => t.Name,
    };
}
