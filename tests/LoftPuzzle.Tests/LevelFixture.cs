using System.Numerics;
using LoftPuzzle.Audio;
using LoftPuzzle.Game;
using LoftPuzzle.Platform;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Services;

namespace LoftPuzzle.Tests;

/// <summary>Counts the interstitials asked for.</summary>
internal sealed class FakeAds : IAdvertising
{
    public int Shown { get; private set; }

    public bool IsInitialized => true;

    public void Initialize(string gameId)
    {
    }

    public void SetMetaData(string category, string key, string value)
    {
    }

    public void Load(string? placementId = null)
    {
    }

    public bool IsReady(string? placementId = null) => true;

    public void Show(string? placementId = null) => Shown += placementId is null ? 1 : 0;

    public void AddListener(IAdvertisingListener listener)
    {
    }

    public void RemoveListener(IAdvertisingListener listener)
    {
    }
}

/// <summary>A social service that records every call in order and answers when told.</summary>
internal sealed class FakeSocial : ISocial
{
    public List<string> Calls { get; } = new();

    public Action<bool>? PendingAuthentication { get; private set; }

    public bool IsAuthenticated { get; set; }

    public void Authenticate(Action<bool> done)
    {
        Calls.Add("authenticate");
        PendingAuthentication = done;
    }

    /// <summary>The service answers the last sign-in request.</summary>
    public void Answer(bool success)
    {
        IsAuthenticated |= success;
        var done = PendingAuthentication!;
        PendingAuthentication = null;
        done(success);
    }

    public void LoadFriends(Action<bool> done) => Calls.Add("friends");

    public void LoadAchievements(Action<IReadOnlyList<string>> done) => Calls.Add("achievements");

    public void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done) => Calls.Add("descriptions");

    public string? PlayerName => IsAuthenticated ? "me" : null;

    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null) => Calls.Add($"report {score} to {leaderboardId}");

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> done) => Calls.Add("scores");

    public void ShowLeaderboard(string? leaderboardId = null) => Calls.Add("show leaderboard " + leaderboardId);
}

/// <summary>Records the showMe calls a panel gets.</summary>
internal sealed class PanelProbe : Component
{
    public int Shown { get; private set; }

    public void showMe() => Shown++;
}

/// <summary>
/// A level scene as the game builds one: a camera, the level root and a copy of the level interface
/// template, with fake advertising and social services. Scenes the level can go to are empty.
/// </summary>
internal sealed class LevelFixture
{
    public LevelFixture(int level, Dictionary<string, object>? store = null, float cameraY = 0, int seed = 1, string sceneName = "", string? storeDirectory = null)
    {
        Game = new TestGame(store: store, seed: seed, storeDirectory: storeDirectory);
        Game.Engine.Log.AddListener(e =>
        {
            if (e.Name == "sound")
                Sounds.Add((string)e.Fields[0].Value!);
            else if (e.Name is "win" or "fail")
                Outcomes.Add(e.Name);
            else if (e.Name == "log")
                Lines.Add((string)e.Fields[1].Value!);
        });
        foreach (var other in new[] { "MainMenu", "LevelMenu", "level" + (level + 1), "level22" })
            Game.Engine.Scenes.Register(other, _ => { });
        Name = sceneName.Length > 0 ? sceneName : "level" + level;
        Game.Load(Name, s =>
        {
            var camera = s.CreateObject("Main Camera", null, new Vector3(0, cameraY, -10));
            camera.AddComponent<Camera>();
            s.CreateObject("gameContainer");
            Game.Engine.Resources.InstantiateTemplate("LevelUI", s);
        });
        Game.Frames(1);
        Main = GameData.getInstance().main!;
        // The controller's start made the services manager; the fakes stand in for the services from here on.
        Sound = GameManager.getInstance();
        Sound.ads = Ads;
        Sound.social = Social;
    }

    public TestGame Game { get; }

    public Engine Engine => Game.Engine;

    public string Name { get; }

    public GameManager Sound { get; }

    public MainScript Main { get; }

    public FakeAds Ads { get; } = new();

    public FakeSocial Social { get; } = new();

    public List<string> Sounds { get; } = new();

    public List<string> Outcomes { get; } = new();

    public List<string> Lines { get; } = new();

    public GameData Data => GameData.getInstance();

    public int Stored(string key) => Engine.Store.GetInt(key, -1);

    public SceneObject Find(string path) => Engine.Scenes.FindIncludingInactive(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>Wins half a second into a second, so the grading reads exactly <paramref name="seconds"/>.</summary>
    public void WinAfter(int seconds)
    {
        Game.Seconds(0.5f);
        Main.timeCount = seconds - 1;
        Main.gameWin(false);
        Game.Seconds(1.1f);
        Assert.Equal(seconds, Main.timeCount);
    }
}
