using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Services;

namespace LoftPuzzle.Tests.Levels;

/// <summary>
/// A real level scene on a fresh headless game, started, with the outcomes and sounds it produced and
/// gesture records handed straight to its level root. Scenes the win and fail panels lead to are empty.
/// </summary>
internal sealed class StartedLevel
{
    public StartedLevel(string scene, int seed = 1, Action<StartedLevel>? beforeStart = null, int width = 1280)
    {
        // The questions asked once (consent, rating, the studio's invitation) are answered already, as a
        // player who has been through them finds the game: they would stop the game while they are up.
        Game = new TestGame(seed: seed, width: width, store: new Dictionary<string, object> { ["consent"] = 1, ["isRated"] = 1 });
        Game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "sound")
                Sounds.Add((string)e.Fields[0].Value!);
            else if (e.Name is "win" or "fail")
                Outcomes.Add(e.Name);
        });
        Game.Engine.Scenes.LoadSceneNow(scene);
        Root = Game.Engine.Scenes.Find("gameContainer")!;
        var invitations = new List<AdsWindow>();
        Game.Engine.Scenes.FindComponents(invitations, includeInactive: true);
        foreach (var invitation in invitations)
            Game.Engine.Store.SetInt(invitation.AdsURL, 1);
        beforeStart?.Invoke(this);
        Game.Frames(1);
        StartedAt = Game.Engine.Time.Now;
    }

    public TestGame Game { get; }

    public SceneObject Root { get; }

    /// <summary>Game time at the scene's first frame, when its components started.</summary>
    public double StartedAt { get; }

    /// <summary>Seconds of game time since the scene started.</summary>
    public float Elapsed => (float)(Game.Engine.Time.Now - StartedAt);

    public List<string> Outcomes { get; } = new();

    public List<string> Sounds { get; } = new();

    public GameData Data => GameData.getInstance();

    public bool Won => Outcomes.SequenceEqual(new[] { "win" });

    public bool Failed => Outcomes.SequenceEqual(new[] { "fail" });

    public T Script<T>() where T : Component => Root.GetComponent<T>()!;

    public SceneObject Obj(string path) => Game.Engine.Scenes.FindIncludingInactive(path) ?? throw new InvalidOperationException("no object " + path);

    public int Stored(string key) => Game.Engine.Store.GetInt(key, -1);

    public void Tap(SceneObject? selection)
    {
        Root.SendMessage("OnTap", new TapGesture { Selection = selection });
        Game.Frames(1);
    }

    public void Tap(string name) => Tap(Obj(name));

    /// <summary>One drag of <paramref name="selection"/> with its finger at each of <paramref name="fingers"/> (world points) in turn.</summary>
    public void Drag(SceneObject selection, params Vector3[] fingers) => LevelGestures.Drag(Game, Root, selection, fingers);

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame); false when the time ran out.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 60; i++)
        {
            Game.Frames(1);
            if (done())
                return true;
        }

        return false;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunTo(float seconds)
    {
        for (var frames = 0; Elapsed + 1e-4f < seconds; frames++)
        {
            Assert.True(frames < 60 * 60, $"the game's clock stands still at {Elapsed} s");
            Game.Frames(1);
        }
    }
}
