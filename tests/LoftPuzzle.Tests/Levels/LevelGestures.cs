using System.Numerics;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>Gesture records handed straight to a level root, as the recognizer sends them, for the level fixtures.</summary>
internal static class LevelGestures
{
    /// <summary>One drag of <paramref name="selection"/> from its own screen point through the screen points of <paramref name="fingers"/> (world points), then one frame.</summary>
    public static void Drag(TestGame game, SceneObject root, SceneObject selection, Vector3[] fingers)
    {
        var camera = game.Engine.MainCamera!;
        var record = new DragGesture { Selection = selection, Phase = GesturePhase.Started, Position = camera.WorldToScreen(selection.Position) };
        root.SendMessage("OnDrag", record);
        record.Phase = GesturePhase.Updated;
        foreach (var finger in fingers)
        {
            record.Position = camera.WorldToScreen(finger);
            root.SendMessage("OnDrag", record);
        }

        record.Phase = GesturePhase.Ended;
        root.SendMessage("OnDrag", record);
        game.Frames(1);
    }
}
