using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Game;

/// <summary>
/// Calls a panel's own operations directly on its components. A message would not reach a panel that is
/// still hidden, and some buttons open a panel without activating it first.
/// </summary>
internal static class PanelCalls
{
    private static readonly Dictionary<Type, MethodInfo?> ShowMe = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Components)]
    public static void showMe(SceneObject panel)
    {
        var components = panel.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            MethodInfo? m;
            lock (ShowMe)
            {
                if (!ShowMe.TryGetValue(c.GetType(), out m))
                {
                    m = c.GetType().GetMethod("showMe", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                    ShowMe[c.GetType()] = m;
                }
            }

            if (m is null)
                continue;
            try
            {
                m.Invoke(c, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                c.Engine.Log.Exception(c, "showMe", e.InnerException);
            }
        }
    }
}
