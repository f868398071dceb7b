using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>Small helpers the level scripts share.</summary>
internal static class Util
{
    /// <summary>
    /// Where a dragged object goes under the finger: the point on the play plane z = 0 below the screen
    /// position, except that <paramref name="locky"/> keeps the object's own screen height (it follows the
    /// finger sideways only) and <paramref name="lockx"/> keeps its own screen column.
    /// </summary>
    public static Vector3 GetWorldPos(Vector2 screenPos, SceneObject dragobject, bool locky, bool lockx)
    {
        var camera = GameRuntime.Engine.MainCamera;
        if (camera is null)
            return dragobject.Transform.Position;
        var own = camera.WorldToScreen(dragobject.Transform.Position);
        var x = lockx ? own.X : screenPos.X;
        var y = locky ? own.Y : screenPos.Y;
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        if (ray.Direction.Z == 0)
            return new Vector3(ray.Origin.X, ray.Origin.Y, 0);
        var p = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        return p with { Z = 0 };
    }
}
