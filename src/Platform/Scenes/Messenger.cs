using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace LoftPuzzle.Platform.Scenes;

/// <summary>
/// Messages: a call by operation name on every component of an object (optionally of its descendants too)
/// that has an instance method of that name with no parameter or one. Nothing happens where none has one.
/// The method found for a component type and a name is cached, with a typed invoker per argument type,
/// so a send after the first costs a dictionary look-up and no allocation.
/// A one-parameter method called without an argument receives the parameter type's default (null for records).
/// </summary>
internal static class Messenger
{
    // Read on every send by every engine (tests run several at once): lock-free reads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Found> Targets = new();

    // The look-ups used lately, found by the identity of the type and of the name (names are mostly literals,
    // the same string every time), so a steady send hashes no string. Entries are never changed, only replaced.
    private static readonly Found?[] Recent = new Found?[256];

    [ThreadStatic] private static List<Component>? scratch;

    public static void Send(SceneObject target, string operation, bool descendants)
    {
        if (target.IsDestroyed)
            return;
        Dispatch(target, operation, Arg<NoArgument>.None, descendants, false);
    }

    public static void Send<T>(SceneObject target, string operation, T argument, bool descendants)
    {
        if (target.IsDestroyed)
            return;
        Dispatch(target, operation, argument, descendants, true);
    }

    private readonly struct NoArgument;

    private static class Arg<T>
    {
        public static readonly T None = default!;
    }

    private static void Dispatch<T>(SceneObject target, string operation, T argument, bool descendants, bool hasArgument)
    {
        var list = scratch ??= new List<Component>(16);
        var start = list.Count;
        // Collect first: a handler may add or destroy components while the message is on its way.
        // Inactive objects hear nothing, as in the rest of the engine.
        if (descendants)
            CollectDeep(target, list);
        else if (target.ActiveInHierarchy)
            Collect(target, list);
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed)
                    continue;
                var t = Lookup(c.GetType(), operation);
                if (t is null)
                    continue;
                try
                {
                    t.Invoke(c, argument, hasArgument);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    c.Engine.Log.Exception(c, operation, e.InnerException);
                }
                catch (Exception e)
                {
                    c.Engine.Log.Exception(c, operation, e);
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    private static void Collect(SceneObject obj, List<Component> into)
    {
        var cs = obj.Components;
        for (var i = 0; i < cs.Count; i++)
            into.Add(cs[i]);
    }

    private static void CollectDeep(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        Collect(obj, into);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectDeep(children[i].Owner, into);
    }

    /// <summary>True when a component of this type answers the operation (for tests and tools).</summary>
    public static bool Answers(Type componentType, string operation) => Lookup(componentType, operation) is not null;

    private static Target? Lookup(Type type, string operation)
    {
        var slot = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(operation) * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(type)) & (Recent.Length - 1);
        var recent = Recent[slot];
        if (recent is not null && ReferenceEquals(recent.Type, type) && ReferenceEquals(recent.Operation, operation))
            return recent.Target;
        var found = Targets.GetOrAdd((type, operation), static key => new Found(key.Item1, key.Item2, Target.Find(key.Item1, key.Item2)));
        Recent[slot] = found;
        return found.Target;
    }

    private sealed record Found(Type Type, string Operation, Target? Target);

    private sealed class Target
    {
        private readonly MethodInfo method;
        private readonly Type? parameterType;
        private readonly Action<Component>? invoke0;
        private readonly bool returnsVoid;
        private readonly Dictionary<Type, Delegate> typed = new();
        private TypedInvoker? lastTyped;

        [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "MakeInvoker0 asks nothing of its type argument.")]
        private Target(MethodInfo method)
        {
            this.method = method;
            var ps = method.GetParameters();
            parameterType = ps.Length == 1 ? ps[0].ParameterType : null;
            returnsVoid = method.ReturnType == typeof(void);
            if (parameterType is null && returnsVoid)
                invoke0 = (Action<Component>)MakeInvoker0Method.MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!;
        }

        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = KeptWhole.Components)]
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Components)]
        public static Target? Find(Type type, string operation)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? zero = null, one = null;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != operation || m.IsGenericMethodDefinition || m.ContainsGenericParameters)
                        continue;
                    var n = m.GetParameters().Length;
                    if (n == 1 && one is null && !m.GetParameters()[0].ParameterType.IsByRef)
                        one = m;
                    else if (n == 0 && zero is null)
                        zero = m;
                }
            }

            var chosen = one ?? zero;
            return chosen is null ? null : new Target(chosen);
        }

        public void Invoke<T>(Component c, T argument, bool hasArgument)
        {
            if (invoke0 is not null)
            {
                invoke0(c);
                return;
            }

            if (parameterType is null)
            {
                method.Invoke(c, null);
                return;
            }

            if (!hasArgument)
            {
                method.Invoke(c, new[] { DefaultOf(parameterType!) });
                return;
            }

            if (typeof(T) == parameterType && returnsVoid)
            {
                GetTyped<T>()(c, argument);
                return;
            }

            object? boxed = argument;
            if (boxed is not null && !parameterType!.IsInstanceOfType(boxed))
                boxed = Convert.ChangeType(boxed, Nullable.GetUnderlyingType(parameterType) ?? parameterType, System.Globalization.CultureInfo.InvariantCulture);
            method.Invoke(c, new[] { boxed });
        }

        [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "MakeInvoker1 asks nothing of its type arguments.")]
        private Action<Component, T> GetTyped<T>()
        {
            // Almost every operation is always sent with one argument type: that one is read without a lock.
            if (lastTyped is { } last && last.Type == typeof(T))
                return (Action<Component, T>)last.Invoker;
            lock (typed)
            {
                if (typed.TryGetValue(typeof(T), out var d))
                    return (Action<Component, T>)d;
                var made = (Action<Component, T>)MakeInvoker1Method.MakeGenericMethod(method.DeclaringType!, typeof(T)).Invoke(null, new object[] { method })!;
                typed[typeof(T)] = made;
                lastTyped = new TypedInvoker(typeof(T), made);
                return made;
            }
        }

        private sealed record TypedInvoker(Type Type, Delegate Invoker);

        [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only a value type is made, and a value type's default needs no constructor.")]
        private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

        private static readonly MethodInfo MakeInvoker0Method = typeof(Target).GetMethod(nameof(MakeInvoker0), BindingFlags.NonPublic | BindingFlags.Static)!;
        private static readonly MethodInfo MakeInvoker1Method = typeof(Target).GetMethod(nameof(MakeInvoker1), BindingFlags.NonPublic | BindingFlags.Static)!;

        private static Action<Component> MakeInvoker0<TC>(MethodInfo m) where TC : class
        {
            var d = (Action<TC>)m.CreateDelegate(typeof(Action<TC>));
            return c => d((TC)(object)c);
        }

        private static Action<Component, TA> MakeInvoker1<TC, TA>(MethodInfo m) where TC : class
        {
            var d = (Action<TC, TA>)m.CreateDelegate(typeof(Action<TC, TA>));
            return (c, a) => d((TC)(object)c, a);
        }
    }
}
