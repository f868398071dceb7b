using System.Globalization;
using System.Text.Json;
using LoftPuzzle.Platform.Storage;

namespace LoftPuzzle.Platform.Services;

/// <summary>A leaderboard on the screen, as the game's overlay draws it, and its close button's action.</summary>
public sealed class LeaderboardView
{
    private readonly LocalSocial owner;

    internal LeaderboardView(LocalSocial owner, string leaderboardId, IReadOnlyList<LeaderboardEntry> entries)
    {
        this.owner = owner;
        LeaderboardId = leaderboardId;
        Entries = entries;
    }

    public string LeaderboardId { get; }

    /// <summary>Best first.</summary>
    public IReadOnlyList<LeaderboardEntry> Entries { get; }

    public void Close() => owner.Close(this);
}

/// <summary>
/// The social service of the desktop: a local profile (the user's login name) that signs in offline, and
/// leaderboards kept in a file beside the settings store (each player's best score per board), replaced
/// atomically at every new best like the store; temporary files that killed games left behind are cleared
/// when it opens. A damaged file is kept aside and the boards start empty.
/// Without a folder the boards live in memory (tests, play scripts). There are no friends and no
/// achievements: those loads succeed with nothing in them.
/// </summary>
public sealed class LocalSocial : ISocial
{
    public const string FileName = "leaderboard.json";

    private readonly Engine engine;
    private readonly ServiceLoop loop;
    /// <summary>
    /// Ids are compared ordinally, so "Daily" and "daily" are two boards. Record sorts a list after
    /// changing it, while Load keeps the order found in the file.
    /// </summary>
    private readonly Dictionary<string, List<LeaderboardEntry>> boards = new(StringComparer.Ordinal);

    internal LocalSocial(Engine engine, ServiceLoop loop, string? directory)
    {
        this.engine = engine;
        this.loop = loop;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
        var name = Environment.UserName;
        LocalPlayerName = string.IsNullOrWhiteSpace(name) ? "Player" : name;
        if (FilePath is not null)
        {
            AtomicFile.RemoveLeftovers(FilePath);
            Load(FilePath);
        }
    }

    public string? FilePath { get; }

    /// <summary>The name the local profile signs in with.</summary>
    public string LocalPlayerName { get; set; }

    /// <summary>Whether sign-in succeeds; a test or a script turns it off to play an offline service.</summary>
    public bool SignInAvailable { get; set; } = true;

    public bool IsAuthenticated { get; private set; }

    public string? PlayerName => IsAuthenticated ? LocalPlayerName : null;

    /// <summary>The leaderboard on the screen, or null.</summary>
    public LeaderboardView? Showing { get; private set; }

    public event Action<LeaderboardView>? LeaderboardOpened;

    public event Action<LeaderboardView>? LeaderboardClosed;

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        loop.Post(() =>
        {
            // Read when the loop runs this, not when Authenticate is called. Turning it off later
            // does not sign the player out: a repeated Authenticate then still answers true.
            if (SignInAvailable)
                IsAuthenticated = true;
            done(IsAuthenticated);
        });
    }

    public void LoadFriends(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // Taken at the time of the call: asked in the same frame as the first Authenticate, before
        // the loop has run, this answers false.
        var ok = IsAuthenticated;
        loop.Post(() => done(ok));
    }

    public void LoadAchievements(Action<IReadOnlyList<string>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        loop.Post(() => done(Array.Empty<string>()));
    }

    public void LoadAchievementDescriptions(Action<IReadOnlyList<string>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        loop.Post(() => done(Array.Empty<string>()));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        // The checks run left to right, so a signed-out player or a blank id never creates a
        // board. The score is recorded at once and only the answer waits, so a LoadScores straight
        // after already sees it.
        var ok = IsAuthenticated && !string.IsNullOrWhiteSpace(leaderboardId) && Record(leaderboardId, score);
        if (done is not null)
            loop.Post(() => done(ok));
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The copy is made now; a score reported before the callback runs is not in it.
        var entries = Entries(leaderboardId);
        loop.Post(() => done(entries));
    }

    public void ShowLeaderboard(string? leaderboardId = null)
    {
        if (!IsAuthenticated)
            return;
        var id = leaderboardId ?? engine.Device.ApplicationId;
        // The old view goes first, so listeners hear its closing before the new opening and one
        // view at most is showing.
        if (Showing is not null)
            Close(Showing);
        var view = new LeaderboardView(this, id, Entries(id));
        // Set before the event, so a handler can already read Showing or close the view it is
        // given.
        Showing = view;
        LeaderboardOpened?.Invoke(view);
    }

    internal void Close(LeaderboardView view)
    {
        // Compared by reference: closing a view twice, or one that has since been replaced, does
        // nothing and raises no second event.
        if (Showing != view)
            return;
        Showing = null;
        LeaderboardClosed?.Invoke(view);
    }

    /// <summary>A copy of a board, best first (ties: the earlier report first).</summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string leaderboardId)
    {
        if (leaderboardId is null || !boards.TryGetValue(leaderboardId, out var list))
            return Array.Empty<LeaderboardEntry>();
        // Copied because Record replaces and sorts entries in place, which would otherwise change
        // a list already handed out.
        return list.ToArray();
    }

    /// <summary>
    /// The player takes another name: from now on the profile signs its scores with it, and the scores it
    /// already has on the boards carry it too (where the new name already had a score, the better one stays),
    /// so one player never shows twice. A blank name changes nothing; false when the boards could not be saved.
    /// </summary>
    public bool RenameLocalPlayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Trim();
        if (name.Length == 0 || name == LocalPlayerName)
            return true;
        var old = LocalPlayerName;
        LocalPlayerName = name;
        var changed = false;
        foreach (var list in boards.Values)
        {
            var mine = list.FindIndex(e => e.Player == old);
            if (mine < 0)
                continue;
            changed = true;
            var renamed = list[mine] with { Player = name };
            list.RemoveAt(mine);
            var taken = list.FindIndex(e => e.Player == name);
            if (taken < 0)
                list.Add(renamed);
            else if (list[taken].Score < renamed.Score)
                list[taken] = renamed;
            list.Sort(BestFirst);
        }

        return !changed || Save();
    }

    /// <summary>A board's order: the higher score first, and of equal scores the one reported first.</summary>
    private static int BestFirst(LeaderboardEntry a, LeaderboardEntry b) =>
        b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Reported.CompareTo(b.Reported);

    /// <summary>Keeps the player's best on the board; true when the report was taken (a lower score is taken and changes nothing).</summary>
    private bool Record(string leaderboardId, long score)
    {
        if (!boards.TryGetValue(leaderboardId, out var list))
            boards[leaderboardId] = list = new List<LeaderboardEntry>();
        var at = list.FindIndex(e => e.Player == LocalPlayerName);
        if (at >= 0 && list[at].Score >= score)
            return true;
        var entry = new LeaderboardEntry(LocalPlayerName, score, engine.Device.Now);
        if (at >= 0)
            list[at] = entry;
        else
            list.Add(entry);
        list.Sort(BestFirst);
        return Save();
    }

    /// <summary>
    /// False means the disk write failed; the new score stays in memory and is still listed.
    /// </summary>
    private bool Save()
    {
        if (FilePath is null)
            return true;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"leaderboard could not be written to {FilePath}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream(256);
        // The inner using ends before the newline is added, because disposing the writer is what
        // flushes its last bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // A dictionary promises no order; sorting by id gives the same boards the same file
            // layout.
            foreach (var (id, list) in boards.OrderBy(b => b.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(id);
                foreach (var e in list)
                {
                    w.WriteStartObject();
                    w.WriteString("player", e.Player);
                    w.WriteNumber("score", e.Score);
                    // The "s" format stops at whole seconds and carries no time zone: 09:30:15.750
                    // is read back as 09:30:15. Parse expects exactly this format.
                    w.WriteString("reported", e.Reported.ToString("s", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"leaderboard {path} could not be read ({e.Message}); starting empty");
            return;
        }

        // Parsed into a separate dictionary, so damage found halfway through leaves no partial
        // boards behind.
        var loaded = new Dictionary<string, List<LeaderboardEntry>>(StringComparer.Ordinal);
        var problem = Parse(bytes, loaded);
        if (problem is not null)
        {
            engine.Log.Warning(DamagedFile.SetAside(path, "leaderboard", problem));
            return;
        }

        foreach (var (id, list) in loaded)
            boards[id] = list;
    }

    /// <summary>
    /// Returns null on success, otherwise a phrase that completes the log line. One bad entry
    /// rejects the whole file.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, List<LeaderboardEntry>> into)
    {
        if (bytes.Length == 0)
            return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "it is not a JSON object";
            // If a board name occurs twice, the later list replaces the earlier one.
            foreach (var board in doc.RootElement.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array)
                    return $"board '{board.Name}' is not a list";
                var list = new List<LeaderboardEntry>();
                foreach (var e in board.Value.EnumerateArray())
                {
                    // TryGetInt64 returns false for 1.5 or a number beyond 64 bits, but throws
                    // InvalidOperationException when the score is not a number at all, such as
                    // "12" in quotes; the catch below turns that into a problem text too.
                    if (e.ValueKind != JsonValueKind.Object
                        || !e.TryGetProperty("player", out var player) || player.ValueKind != JsonValueKind.String
                        || !e.TryGetProperty("score", out var score) || !score.TryGetInt64(out var value)
                        || !e.TryGetProperty("reported", out var reported) || reported.ValueKind != JsonValueKind.String
                        || !DateTime.TryParseExact(reported.GetString(), "s", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                        return $"an entry of board '{board.Name}' is not a player, a score and a date";
                    list.Add(new LeaderboardEntry(player.GetString()!, value, when));
                }

                into[board.Name] = list;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return "it is not valid JSON: " + e.Message;
        }

        return null;
    }
}
