using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using Xunit.Abstractions;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// A real level scene from the assets, run headless frame by frame, with gesture records handed straight
/// to the level root and every accepted win and fail counted.
/// </summary>
internal sealed class PlayedScene
{
    public PlayedScene(string scene, int width = 1280)
    {
        Game = new TestGame(width: width);
        Game.Engine.Log.AddListener(e =>
        {
            if (e.Name is "win" or "fail")
                Outcomes.Add(e.Name);
            else if (e.Name == "log" && e.Fields.Any(f => f.Key == "level" && (string?)f.Value == "error"))
                Errors.Add(string.Join(" ", e.Fields.Select(f => f.Value)));
        });
        Game.Engine.Scenes.LoadSceneNow(scene);
        Game.Frames(1);
        Root = Game.Engine.Scenes.Find("gameContainer")!;
    }

    public TestGame Game { get; }

    public SceneObject Root { get; }

    /// <summary>"win" and "fail" as the controller accepted them, in order.</summary>
    public List<string> Outcomes { get; } = new();

    public List<string> Errors { get; } = new();

    public GameData Data => GameData.getInstance();

    /// <summary>Seconds of scaled time since the scene started.</summary>
    public float Time => Game.Engine.Time.Now;

    public SceneObject Obj(string name) => Game.Engine.Scenes.FindIncludingInactive(name) ?? throw new InvalidOperationException("no object " + name);

    public Rigidbody Body(string name) => Obj(name).GetComponent<Rigidbody>()!;

    public T Script<T>() where T : Component => Root.GetComponent<T>()!;

    /// <summary>A tap whose selection is <paramref name="name"/> (null: empty space), then one frame.</summary>
    public void Tap(string? name)
    {
        Root.SendMessage("OnTap", new TapGesture { Selection = name is null ? null : Obj(name) });
        Game.Frames(1);
    }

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
}

/// <summary>Plays a script headless on the real game and insists that it ran cleanly.</summary>
internal static class Road
{
    public static ScriptRun Play(ITestOutputHelper output, string script)
    {
        var run = Scripted.Run(script);
        if (run.ExitCode != 0)
            output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        return run;
    }

    /// <summary>Game time of the first event of that name.</summary>
    public static float TimeOf(this ScriptRun run, string name) =>
        run.Lines.First(l => l.GetProperty("event").GetString() == name).GetProperty("time").GetSingle();
}
