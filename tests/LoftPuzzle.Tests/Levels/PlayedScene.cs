using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Levels;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// A real level scene from the assets, run headless frame by frame, with gesture records handed straight
/// to the level root and every accepted win and fail, every sound and every level error counted.
/// </summary>
internal sealed class PlayedScene
{
    /// <param name="firstFrames">Frames run after the load before the test takes over (the first starts the scene's components).</param>
    public PlayedScene(string scene, int width = 1280, int seed = 1, int firstFrames = 1)
    {
        Game = new TestGame(seed: seed, width: width);
        Game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "sound")
                Sounds.Add((string)e.Fields[0].Value!);
            else if (e.Name is "win" or "fail")
                Outcomes.Add(e.Name);
            else if (e.Name == "log" && e.Fields.Any(f => f.Key == "level" && (string?)f.Value == "error"))
                Errors.Add(string.Join(" ", e.Fields.Select(f => f.Value)));
            OnEvent?.Invoke(e.Name);
        });
        Game.Engine.Scenes.LoadSceneNow(scene);
        Game.Frames(firstFrames);
        Root = Game.Engine.Scenes.Find(Level.RootName)!;
    }

    public TestGame Game { get; }

    public SceneObject Root { get; }

    /// <summary>"win" and "fail" as the controller accepted them, in order.</summary>
    public List<string> Outcomes { get; } = new();

    /// <summary>The clips started, in order.</summary>
    public List<string> Sounds { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>Called with the name of every logged event, as it happens.</summary>
    public Action<string>? OnEvent { get; set; }

    public GameData Data => GameData.getInstance();

    /// <summary>Seconds of scaled time since the scene started.</summary>
    public float Time => (float)Game.Engine.Time.Now;

    public SceneObject Obj(string name) => Game.Engine.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    public Rigidbody Body(string name) => Obj(name).GetComponent<Rigidbody>()!;

    public T Script<T>() where T : Component => Root.GetComponent<T>()!;

    /// <summary>A tap whose selection is <paramref name="name"/> (null: empty space), then one frame.</summary>
    public void Tap(string? name) => Tap(name, "OnTap");

    /// <summary>The same, sent as <paramref name="message"/>, for a level that hears taps under a name of its own.</summary>
    public void Tap(string? name, string message)
    {
        Root.SendMessage(message, new TapGesture { Selection = name is null ? null : Obj(name) });
        Game.Frames(1);
    }

    /// <summary>A tap whose selection is <paramref name="selection"/> (null: empty space), then <paramref name="frames"/> frames.</summary>
    public void Tap(SceneObject? selection, int frames = 1)
    {
        Root.SendMessage("OnTap", new TapGesture { Selection = selection });
        Game.Frames(frames);
    }

    /// <summary>One drag of <paramref name="selection"/> from its own screen point through the screen points of <paramref name="fingers"/> (world points), then one frame.</summary>
    public void Drag(SceneObject selection, params Vector3[] fingers) => LevelGestures.Drag(Game, Root, selection, fingers);

    /// <summary><paramref name="updates"/> finger-move records of one phase on <paramref name="selection"/>, all in the same frame.</summary>
    public void Rub(SceneObject? selection, int updates, GesturePhase phase = GesturePhase.Updated)
    {
        var record = new FingerMoveGesture { Selection = selection, Phase = phase };
        for (var i = 0; i < updates; i++)
            Root.SendMessage("OnFingerMove", record);
    }

    /// <summary>A finger coming onto (or leaving) <paramref name="selection"/>, without a frame.</summary>
    public void Hover(SceneObject? selection, FingerHoverPhase phase = FingerHoverPhase.Enter) =>
        Root.SendMessage("OnFingerHover", new FingerHoverGesture { Selection = selection!, Phase = phase });

    /// <summary>One pinch record, without a frame.</summary>
    public void Pinch(GesturePhase phase, float delta = 0) =>
        Root.SendMessage("OnPinch", new PinchGesture { Phase = phase, Delta = delta });

    /// <summary>The object a finger on the screen point of <paramref name="world"/> would select.</summary>
    public SceneObject? SelectedAt(Vector3 world) =>
        Game.Engine.Physics.Select(Game.Engine.MainCamera!.WorldToScreen(world));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/>; false when it never did.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            if (done())
                return true;
            Game.Frames(1);
        }

        return done();
    }

    public void Seconds(float seconds) => Game.Seconds(seconds);

    /// <summary>Frames of exactly one physics step each.</summary>
    public void Steps(int n) => Game.Frames(n, 0.02f);
}
