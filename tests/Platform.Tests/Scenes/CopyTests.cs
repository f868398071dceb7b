/*
 * Checks that Instantiate turns an object with a component and a child into a separate, rewired
 * copy. The small Tile component holds the kinds of state a copy has to treat differently: a plain
 * number, references into and out of the copied tree, a list and an event. The test builds a
 * pattern, copies it under a holder, compares the two, and then switches the copy on and off to
 * count its wake-ups.
 */
using System.Numerics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Scenes;

public sealed class CopyTests
{
    private sealed class Tile : Component
    {
        public int Number;

        public SceneObject? Badge { get; set; }

        public SceneObject? Elsewhere { get; set; }

        public Tile? Partner { get; set; }

        public List<SceneObject> Parts { get; set; } = new();

        public int Awakened { get; private set; }

        public event Action? Pressed;

        public bool HasListeners => Pressed is not null;

        public void Listen(Action a) => Pressed += a;

        protected internal override void Awake() => Awakened++;
    }

    [Fact]
    public void A_copy_brings_its_children_and_settings_and_points_inside_itself()
    {
        SceneObject? pattern = null, outside = null;
        var game = new TestGame(s =>
        {
            outside = s.CreateObject("outside");
            pattern = s.CreateObject("tile", null, new Vector3(1, 2, 0));
            pattern.Tag = "level";
            var badge = s.CreateObject("badge", pattern, new Vector3(0, -1, 0));
            badge.SetActive(false);
            var tile = pattern.AddComponent<Tile>();
            tile.Number = 7;
            // Badge, Partner and Parts point inside the pattern, so the copy's must point inside
            // the copy. Elsewhere points outside it and must keep its target.
            tile.Badge = badge;
            tile.Elsewhere = outside;
            tile.Partner = tile;
            tile.Parts.Add(badge);
            tile.Listen(() => { });
            // Switched off last, so the copy starts inactive as well and its Awake count is still
            // 0 when checked.
            pattern.SetActive(false);
        });
        var holder = game.Scene.CreateObject("page");

        var copy = game.Engine.Scenes.Instantiate(pattern!, holder);

        var t = copy.GetComponent<Tile>()!;
        Assert.Equal(holder, copy.Parent);
        Assert.Equal(("tile", "level", false), (copy.Name, copy.Tag, copy.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        Assert.Equal(7, t.Number);
        Assert.Equal(copy.FindChild("badge"), t.Badge);
        Assert.NotEqual(pattern!.FindChild("badge"), t.Badge);
        Assert.False(t.Badge!.ActiveSelf);
        Assert.Equal(outside, t.Elsewhere);
        Assert.Same(t, t.Partner);
        Assert.Equal(new[] { t.Badge }, t.Parts);
        // The list itself must be a new one, or adding a part to the copy would also add it to the
        // pattern.
        Assert.NotSame(pattern.GetComponent<Tile>()!.Parts, t.Parts);
        Assert.False(t.HasListeners);

        // An inactive copy wakes once, when it is first switched on.
        Assert.Equal(0, t.Awakened);
        copy.SetActive(true);
        copy.SetActive(false);
        copy.SetActive(true);
        Assert.Equal(1, t.Awakened);
    }
}
