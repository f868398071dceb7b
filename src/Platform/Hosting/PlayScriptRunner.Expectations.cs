/*
 * Answers the script's expect lines: Expect picks a check by the command's word, reads the scene,
 * the store or the win and fail flags once, at that moment, and hands the outcome to Expectation.
 * A check that does not hold adds to the failure count and still writes its line, without
 * throwing.
 */
using System.Globalization;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Hosting;

/// <summary>Expectations: what the script expects of the scene, its objects, their texts and the store, each written as a line that holds or fails.</summary>
public sealed partial class PlayScriptRunner
{
    private void Expect(ScriptCommand c)
    {
        switch (c.Word)
        {
            case "scene":
                Expectation(c, engine.Scenes.ActiveName == c.Argument, $"scene is '{engine.Scenes.ActiveName}'");
                break;
            case "active":
            {
                var found = engine.Scenes.Find(c.Argument);
                Expectation(c, found is not null, found is not null ? "active" : Describe(c.Argument));
                break;
            }

            case "inactive":
            {
                // Holds for an object that does not exist as well as for an inactive one; Describe
                // tells the two apart in the written line.
                var found = engine.Scenes.Find(c.Argument);
                Expectation(c, found is null, found is null ? Describe(c.Argument) : $"'{found.Path}' is active");
                break;
            }

            case "text":
            {
                // Inactive objects are searched too, so a hidden label's text can be checked.
                var obj = engine.Scenes.FindIncludingInactive(c.Argument);
                var actual = obj is null ? null : TextOf(obj);
                Expectation(c, actual == c.Expected, obj is null ? Describe(c.Argument) : actual is null ? $"'{obj.Path}' shows no text" : $"text is \"{actual}\"");
                break;
            }

            case "store":
            {
                // Stored values are compared as text, so a stored integer 5 matches an expected
                // "5".
                var actual = StoreValue(c.Argument);
                Expectation(c, actual == c.Expected, actual is null ? $"'{c.Argument}' is not in the store" : $"{c.Argument}={actual}");
                break;
            }

            case "event":
            {
                var happened = c.Argument == "win" ? wonInScene : failedInScene;
                Expectation(c, happened, happened ? c.Argument : $"no {c.Argument} in scene '{engine.Scenes.ActiveName}'");
                break;
            }
        }
    }

    /// <summary>
    /// Called after Find came back with nothing, so whatever the wider search turns up here is
    /// taken to be inactive.
    /// </summary>
    private string Describe(string name)
    {
        var obj = engine.Scenes.FindIncludingInactive(name);
        return obj is null ? $"there is no '{name}'" : $"'{obj.Path}' is inactive";
    }

    /// <summary>The text an object shows: its interface text's value, or the first text below it (a button's label).</summary>
    private static string? TextOf(SceneObject obj) => obj.GetComponentInChildren<Text>(includeInactive: true)?.Value;

    private string? StoreValue(string key)
    {
        // Null means the key is absent, which Expect reports differently from a wrong value.
        if (!engine.Store.HasKey(key))
            return null;
        foreach (var (k, v) in engine.Store.Snapshot())
        {
            if (k == key)
                return Convert.ToString(v, CultureInfo.InvariantCulture);
        }

        return null;
    }

    private void Expectation(ScriptCommand c, bool ok, string actual)
    {
        if (!ok)
            failures++;
        Write("expect", ("line", c.Line), ("what", c.Text), ("ok", ok), ("actual", actual));
    }
}
