/*
 * Checks which sprites are drawn and in what order, how big a sprite is in world units, and how an
 * animator steps a renderer's sprite through its states. Each test has a TestGame build a small
 * scene in a callback, which hands the components out through captured variables where a test
 * needs them. The draw-order tests have the engine's Ui fill a list and compare names; the
 * animator tests advance game time or set triggers, then read CurrentState and the renderer's
 * Sprite. A trigger that can be taken acts inside the SetTrigger call, so no frame is needed
 * before checking it.
 */
using System.Numerics;
using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Rendering;

public sealed class SpriteDrawOrderTests
{
    [Fact]
    public void Sprites_are_drawn_far_to_near_equal_z_in_creation_order_and_hidden_ones_not_at_all()
    {
        var game = new TestGame(s =>
        {
            // z is relative to the parent when one is given. The defaults make a visible sprite,
            // so a call that overrides one of them tests just that reason for not being drawn.
            void Sprite(string name, float z, SceneObject? parent = null, bool enabled = true, string sprite = "x", float alpha = 1)
            {
                var r = s.CreateObject(name, parent, new Vector3(0, 0, z)).AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.Enabled = enabled;
                r.Color = Color.White.WithAlpha(alpha);
            }

            Sprite("bread", 0);
            Sprite("wall", 5);
            Sprite("table", 1);
            // Has no renderer, so it adds nothing to the list and only shifts the cup.
            var holder = s.CreateObject("holder", null, new Vector3(0, 0, 2));
            Sprite("cup", -3, holder);       // world z -1: in front of the bread
            Sprite("crumb", 0);              // same z as the bread, made later: drawn after it
            // This one and the next two are nearer than the visible sprites, so if the switch, the
            // empty sprite name or the zero alpha were ignored they would turn up at the end of
            // the list.
            Sprite("off", -5, enabled: false);
            Sprite("empty", -5, sprite: "");
            Sprite("clear", -5, alpha: 0);
            var hidden = s.CreateObject("hiddenHolder");
            // Its own switches stay on; only the inactive parent keeps it out.
            Sprite("under", -6, hidden);
            hidden.SetActive(false);
        });
        var order = new List<SpriteRenderer>();
        game.Engine.Ui.GetSpriteDrawOrder(order);
        Assert.Equal(new[] { "wall", "table", "bread", "crumb", "cup" }, order.Select(r => r.Name).ToArray());

        // Moving a sprite changes its place the next time the order is taken.
        game.Scene.Roots.First(o => o.Name == "wall").Transform.Position = new Vector3(0, 0, -9);
        // -9 is nearer than the cup at -1, so the wall goes from first to last.
        game.Engine.Ui.GetSpriteDrawOrder(order);
        Assert.Equal("wall", order[^1].Name);
    }

    /// <summary>
    /// Depths start as wall 1 + 4 = 5, table 2 and bread 0. Each case makes its change after an
    /// order has been kept, so a stale order would show up as the names from before the change.
    /// </summary>
    [Theory]
    [InlineData("parent moved", "table,bread,wall")]      // the holder of the wall comes forward past both
    [InlineData("hidden", "table")]
    [InlineData("shown again", "wall,table,bread")]
    [InlineData("made later at the same depth", "wall,table,bread,crumb")]
    [InlineData("depths swapped", "table,wall,bread")]
    public void The_order_kept_from_the_last_frame_is_taken_again_only_while_nothing_that_decides_it_changed(string change, string expected)
    {
        SceneObject? holder = null;
        SpriteRenderer? wall = null, table = null, bread = null;
        var game = new TestGame(s =>
        {
            holder = s.CreateObject("holder", null, new Vector3(0, 0, 1));
            wall = s.CreateObject("wall", holder, new Vector3(0, 0, 4)).AddComponent<SpriteRenderer>();
            table = s.CreateObject("table", null, new Vector3(0, 0, 2)).AddComponent<SpriteRenderer>();
            bread = s.CreateObject("bread", null, new Vector3(0, 0, 0)).AddComponent<SpriteRenderer>();
            // A renderer with an empty sprite name is left out of the order, so each one needs
            // some name here.
            foreach (var r in new[] { wall, table, bread })
                r.Sprite = r.GameObject.Name;
        });
        var order = new List<SpriteRenderer>();
        game.Engine.Ui.GetSpriteDrawOrder(order);
        game.Engine.Ui.GetSpriteDrawOrder(order);   // taken twice: the second comes from the kept order
        Assert.Equal("wall,table,bread", string.Join(',', order.Select(r => r.Name)));
        switch (change)
        {
            case "parent moved":
                // Only the parent moves: the wall's local z stays 4 while its world z becomes -10
                // + 4 = -6.
                holder!.Transform.LocalPosition = new Vector3(0, 0, -10);
                break;
            case "hidden":
                // Two ways to hide at once: the renderer's own switch, and the object it sits on.
                wall!.Enabled = false;
                bread!.GameObject.SetActive(false);
                break;
            case "shown again":
                wall!.Enabled = false;
                // Taken while the wall is off, so that the kept order lacks it. Without this call
                // the two changes would cancel out before the order was looked at.
                game.Engine.Ui.GetSpriteDrawOrder(order);
                wall.Enabled = true;
                break;
            case "made later at the same depth":
                var crumb = game.Scene.CreateObject("crumb", null, Vector3.Zero).AddComponent<SpriteRenderer>();
                crumb.Sprite = "crumb";
                break;
            case "depths swapped":
                // The wall lands at -2 + 4 = 2 and the table at 3, with the bread still nearest at
                // 0.
                holder!.Transform.LocalPosition = new Vector3(0, 0, -2);
                table!.Transform.LocalPosition = new Vector3(0, 0, 3);
                break;
        }

        game.Engine.Ui.GetSpriteDrawOrder(order);
        Assert.Equal(expected, string.Join(',', order.Select(r => r.Name)));
    }

    /// <summary>
    /// A size of zero means the texture decides: 288 / 144 = 2 wide and 144 / 144 = 1 high. In the
    /// mirrored row the scale of -2 counts by its magnitude, giving 2 * 2 = 4, and the height is 1
    /// * 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 288, 144, 2f, 1f)]    // texture pixels at 144 a unit
    [InlineData(3f, 1f, 1f, 1f, 400, 200, 3f, 1f)]    // an explicit size wins
    [InlineData(0f, 0f, -2f, 0.5f, 288, 144, 4f, 0.5f)] // the transform's scale applies (mirrored too)
    public void The_world_size_comes_from_the_size_or_the_texture_and_the_scale(float sx, float sy, float scaleX, float scaleY, int texW, int texH, float w, float h)
    {
        SpriteRenderer? r = null;
        new TestGame(s =>
        {
            var o = s.CreateObject("bread");
            o.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
            r = o.AddComponent<SpriteRenderer>();
            r.Size = new Vector2(sx, sy);
        });
        Assert.Equal(new Vector2(w, h), r!.WorldSize(texW, texH));
    }
}

public sealed class AnimatorTests
{
    private static (TestGame Game, Animator Animator, SpriteRenderer Renderer) Make(string[] states, string[] transitions)
    {
        Animator? a = null;
        SpriteRenderer? r = null;
        var game = new TestGame(s =>
        {
            var o = s.CreateObject("girl");
            r = o.AddComponent<SpriteRenderer>();
            r.Sprite = "girl_still";
            // Inactive while the animator is added and filled in, so that switching the object on
            // finds both lists in place.
            o.SetActive(false);
            a = o.AddComponent<Animator>();
            a.States = states;
            a.Transitions = transitions;
            o.SetActive(true);
        });
        return (game, a!, r!);
    }

    /// <summary>
    /// A state reads as name, colon, frames, then @ and frames a second. It loops unless marked
    /// "once", and "&gt; Idle" names the state that follows the last frame.
    /// </summary>
    private static readonly string[] GirlStates =
    {
        "Idle: idle1, idle2 @ 4",
        "walk: walk1, walk2, walk3 @ 10 loop",
        "pickup: pick1, pick2 @ 5 once > Idle",
    };

    /// <summary>
    /// Idle holds a frame for 1 / 4 = 0.25 s, so 0.3 s shows the second and 0.55 s is back at the
    /// first. Pickup holds one for 0.2 s and ends at 0.4 s, before the 0.45 s reached here. The
    /// waits overshoot each change by 0.05 s, so they don't hang on rounding.
    /// </summary>
    [Fact]
    public void Frames_follow_the_frame_rate_looping_or_once_then_the_next_state()
    {
        var (game, a, r) = Make(GirlStates, Array.Empty<string>());
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal("idle1", r.Sprite);
        game.Seconds(0.3f);
        Assert.Equal("idle2", r.Sprite);
        game.Seconds(0.25f);
        Assert.Equal("idle1", r.Sprite); // looped

        a.SetTrigger("pickup");          // names a state and no transition: entered at once
        Assert.Equal("pickup", a.CurrentState);
        Assert.Equal("pick1", r.Sprite);
        game.Seconds(0.25f);
        Assert.Equal("pick2", r.Sprite);
        game.Seconds(0.2f);
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal("idle1", r.Sprite);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_the_animation()
    {
        var (game, a, r) = Make(GirlStates, Array.Empty<string>());
        a.Play("walk");
        // Set after Play, which has already shown walk1; the second that follows would otherwise
        // be worth ten frames.
        game.Engine.Time.TimeScale = 0;
        game.Seconds(1);
        Assert.Equal("walk1", r.Sprite);
    }

    [Fact]
    public void A_trigger_takes_its_transition_from_the_current_state_or_waits_for_one()
    {
        var (game, a, r) = Make(
            new[] { "Idle:", "armed: bomb1 @ 2", "explode: boom1, boom2, boom3 @ 12 once > gone", "gone:" },
            new[] { "arm: Idle > armed", "play: armed > explode", "reset: * > Idle" });
        Assert.Equal("", r.Sprite);      // a listed state with no frames shows nothing
        a.SetTrigger("play");            // no transition from Idle: stays set
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("arm");             // armed, and the waiting trigger is taken from there
        Assert.Equal("explode", a.CurrentState);
        // Three frames at 12 a second last 0.25 s, so half a second is well past the end of
        // "explode".
        game.Seconds(0.5f);
        Assert.Equal("gone", a.CurrentState);
        // The * in "reset" matches whatever state is current, here "gone".
        a.SetTrigger("reset");
        Assert.Equal("Idle", a.CurrentState);
        a.SetTrigger("arm");
        Assert.Equal("armed", a.CurrentState); // "play" was used up
        a.SetTrigger("nothing");         // unknown: ignored
        Assert.Equal("armed", a.CurrentState);
    }

    [Fact]
    public void Without_a_listed_default_state_the_sprite_it_was_given_stays()
    {
        var (game, a, r) = Make(new[] { "pickup: pick1 @ 5 once" }, Array.Empty<string>());
        // Gives the animator several frames in which it could wrongly overwrite the sprite; no
        // "Idle" is listed for it to start in.
        game.Frames(5);
        Assert.Equal("girl_still", r.Sprite);
        a.SetTrigger("pickup");
        Assert.Equal("pick1", r.Sprite);
    }

    [Fact]
    public void An_animator_added_before_its_renderer_still_drives_it_and_one_without_a_renderer_warns_once()
    {
        var lines = new List<string>();
        SpriteRenderer? late = null;
        var game = new TestGame();
        // Attached before the scene is loaded, so a warning given during loading is caught as
        // well.
        game.Engine.Log.AddListener(e => lines.Add(e.Fields[^1].Value?.ToString() ?? ""));
        game.Engine.Scenes.Register("late", s =>
        {
            var o = s.CreateObject("mouse");
            o.AddComponent<Animator>().States = new[] { "Idle: run1, run2 @ 10" };
            late = o.AddComponent<SpriteRenderer>();
            s.CreateObject("lonely").AddComponent<Animator>().States = new[] { "Idle: a, b @ 10" };
        });
        game.Engine.Scenes.LoadSceneNow("late");
        game.Seconds(0.15f);
        Assert.Equal("run2", late!.Sprite);
        // Many more frames, so a warning repeated on each of them would break the single match
        // below.
        game.Seconds(0.5f);
        Assert.Single(lines, l => l.Contains("no sprite renderer"));
        Assert.Contains(lines, l => l.Contains("lonely") && l.Contains("no sprite renderer"));
    }

    /// <summary>
    /// In order: no colon, a rate of zero, a rate that is no number, an unknown word after the
    /// rate, a next state on a looping state, and a "&gt;" with no state after it.
    /// </summary>
    [Theory]
    [InlineData("no colon here")]
    [InlineData("walk: a, b @ 0")]
    [InlineData("walk: a, b @ fast")]
    [InlineData("walk: a @ 4 sometimes")]
    [InlineData("walk: a @ 4 loop > Idle")]
    [InlineData("walk: a @ 4 once >")]
    public void A_badly_written_state_is_refused_with_its_text(string line)
    {
        var e = Assert.Throws<FormatException>(() => new Animator { States = new[] { line } });
        // The part before the colon is the state's name; without a colon it is the whole line.
        Assert.Contains(line.Split(':')[0].Trim(), e.Message);
    }

    /// <summary>
    /// One part is missing from each: the colon, the state to leave, and the "&gt;".
    /// </summary>
    [Theory]
    [InlineData("play Idle > explode")]
    [InlineData("play: > explode")]
    [InlineData("play: Idle explode")]
    public void A_badly_written_transition_is_refused(string line)
    {
        Assert.Throws<FormatException>(() => new Animator { Transitions = new[] { line } });
    }
}
