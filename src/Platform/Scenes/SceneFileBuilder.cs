/*
 * Turns a parsed scene or template model into live objects. Both static entry points make one
 * builder for one build, and its lists are the state the steps share. Create walks the entries
 * depth first, calls CopyTemplate where an entry names a template, and queues each component in
 * pending with the scope its references are looked up in. Bind then resolves and stores the queued
 * fields, and Finish either throws the collected errors or wakes the queue. The order matters:
 * references need the finished tree, and Awake needs bound fields.
 */
using System.Reflection;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Builds a parsed file into a scene in three passes: create every object and attach its components
/// (template copies expanded in place), bind every field, then run every Awake in file order. A problem
/// found while building (a reference to no object, a missing template, a second level root) removes what
/// was made and throws with every problem listed.
/// </summary>
internal sealed class SceneFileBuilder
{
    private readonly SceneFileLibrary library;
    private readonly Scene scene;
    private readonly List<(Component Component, ComponentEntry Entry, BindScope Scope)> pending = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// Names of the template files being expanded right now, outermost first. CopyTemplate refuses
    /// a name already in it, so a template that leads back to itself ends in an error rather than
    /// endless recursion. With A copying B and B copying A, the message reads "A -&gt; B -&gt; A".
    /// </summary>
    private readonly List<string> templateChain = new();

    private SceneFileBuilder(SceneFileLibrary library, Scene scene)
    {
        this.library = library;
        this.scene = scene;
    }

    public static void BuildScene(SceneFileModel model, Scene scene, SceneFileLibrary library)
    {
        var b = new SceneFileBuilder(library, scene);
        var scope = new BindScope(new List<SceneObject>(model.Objects.Count), null);
        foreach (var entry in model.Objects)
        {
            var obj = b.Create(entry, null, scope, model.DisplayName);
            if (obj is not null)
                scope.Tops.Add(obj);
        }

        b.Bind();
        // Must come before Finish, which is what reads the error list. Only whole scenes get this
        // check, not templates built on their own.
        b.CheckLevelRoot(model.DisplayName, scope.Tops);
        b.Finish(scope.Tops);
    }

    public static SceneObject? BuildTemplate(SceneFileModel model, Scene scene, SceneObject? parent, SceneFileLibrary library)
    {
        var b = new SceneFileBuilder(library, scene);
        var root = b.CreateFromTemplateModel(model, parent);
        b.Bind();
        b.Finish(root is null ? new List<SceneObject>() : new List<SceneObject> { root });
        return root;
    }

    private void Finish(List<SceneObject> made)
    {
        if (errors.Count > 0)
        {
            for (var i = made.Count - 1; i >= 0; i--)
                made[i].DestroyNow();
            throw new SceneLoadException(SceneFileParser.Join(errors));
        }

        foreach (var (component, _, _) in pending)
            component.RunAwake();
    }

    private SceneObject? Create(ObjectEntry entry, SceneObject? parent, BindScope scope, string file)
    {
        SceneObject? obj;
        if (entry.Template is not null)
        {
            obj = CopyTemplate(entry.Template, parent, $"{file}: object '{entry.PathInFile}'");
            if (obj is null)
                return null;
            // The scope keeps the template root's own name, so after a root "Door" is renamed
            // "LeftDoor" the template's path "Door/Handle" still finds its object.
            if (entry.Name is not null)
                obj.Name = entry.Name;
        }
        else
        {
            obj = scene.CreateObject(entry.Name!, parent);
        }

        // Null means the key was absent, so a template copy keeps the value its own file gave it
        // and the entry overrides only what it writes.
        if (entry.Tag is not null)
            obj.Tag = entry.Tag;
        if (entry.Position is { } p)
            obj.Transform.LocalPosition = p;
        if (entry.Rotation is { } r)
            obj.Transform.LocalEulerAngles = r;
        if (entry.Scale is { } s)
            obj.Transform.LocalScale = s;
        if (entry.Active is { } active)
            obj.SetActive(active);

        foreach (var cs in entry.Components)
        {
            Component component;
            try
            {
                component = cs.Create();
                obj.AddComponent(component, awake: false);
            }
            catch (Exception e) when (e is TargetInvocationException or InvalidOperationException or ArgumentException or MissingMethodException)
            {
                errors.Add($"{cs.Location}: cannot be created: {(e.InnerException ?? e).Message}");
                continue;
            }

            // The scope is that of the file this entry stands in: components and children added to
            // a template copy look up names in the copying file, while the template's own
            // components use the copy's scope.
            pending.Add((component, cs, scope));
        }

        foreach (var child in entry.Children)
            Create(child, obj, scope, file);
        return obj;
    }

    /// <summary>A copy of a template file (expanded here, not yet awake) or of a template made by code.</summary>
    private SceneObject? CopyTemplate(string name, SceneObject? parent, string where)
    {
        if (templateChain.Contains(name))
        {
            errors.Add($"{where}: template '{name}' copies itself ({string.Join(" -> ", templateChain)} -> {name})");
            return null;
        }

        SceneFileModel? model;
        try
        {
            model = library.TemplateModel(name);
        }
        catch (SceneLoadException e)
        {
            errors.Add(e.Message);
            return null;
        }

        if (model is not null)
        {
            templateChain.Add(name);
            try
            {
                return CreateFromTemplateModel(model, parent);
            }
            finally
            {
                // Popping on the way out keeps only open expansions in the chain, so two copies of
                // one template side by side are allowed.
                templateChain.RemoveAt(templateChain.Count - 1);
            }
        }

        // Reached only when no file has the name, so a template file wins over one made by code.
        if (scene.Engine.Resources.HasTemplate(name))
            return scene.Engine.Resources.InstantiateTemplate(name, scene, parent);
        errors.Add($"{where}: no template named '{name}'");
        return null;
    }

    private SceneObject? CreateFromTemplateModel(SceneFileModel model, SceneObject? parent)
    {
        // The parser lets a template model through only with exactly one top-level object, so
        // index 0 exists.
        var rootEntry = model.Objects[0];
        // Each copy gets its own scope, so two copies of a template do not bind to each other's
        // objects. Tops is filled after Create, which is in time because lookups wait for Bind.
        var scope = new BindScope(new List<SceneObject>(1), rootEntry.Name);
        var root = Create(rootEntry, parent, scope, model.DisplayName);
        if (root is not null)
            scope.Tops.Add(root);
        return root;
    }

    private void Bind()
    {
        foreach (var (component, entry, scope) in pending)
        {
            foreach (var field in entry.Fields)
            {
                if (!field.Value.TryResolve(scope, out var value, out var problem))
                {
                    errors.Add($"{field.Location}: {problem}");
                    continue;
                }

                try
                {
                    field.Set(component, value);
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                {
                    errors.Add($"{field.Location}: setting it failed: {(e.InnerException ?? e).Message}");
                }
            }
        }
    }

    private void CheckLevelRoot(string file, List<SceneObject> tops)
    {
        var name = SceneFiles.LevelRootName;
        if (name is null)
            return;
        var found = new List<SceneObject>();
        foreach (var top in tops)
            Collect(top, name, found);
        if (found.Count > 1)
            errors.Add($"{file}: object '{found[1].Path}': a second level root '{name}' (the first is '{found[0].Path}'); a scene has at most one");
    }

    private static void Collect(SceneObject obj, string name, List<SceneObject> found)
    {
        if (obj.Name == name)
            found.Add(obj);
        foreach (var child in obj.Transform.Children)
            Collect(child.Owner, name, found);
    }
}
