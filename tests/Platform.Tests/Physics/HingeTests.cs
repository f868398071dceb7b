/*
 * Tests that a Hinge keeps a body at a fixed distance from its pivot, lets go when switched off
 * and takes hold again when its object returns. The scenes give the bread a body and then a hinge,
 * run physics steps and measure positions. Where the pivot is the world origin, the length of the
 * bread's position is the arm length, and the distance checks rely on that.
 */
using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Platform.Tests.Physics;

public sealed class HingeTests
{
    public static TheoryData<string, bool> Releases => new()
    {
        { "Disable()", true },
        { "Enabled = false", false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_hinge_holds_a_swinging_bread_on_its_pivot_until_it_is_disabled(string how, bool useDisable)
    {
        Hinge? hinge = null;
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            // The bread starts level with its pivot, 1 to the side, so gravity makes it swing.
            bread = s.Box("bread", new Vector3(1, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
            bread.Body();
            hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = Vector3.Zero;
            // Makes Anchor a world point, here the origin; without it Anchor is a point in the
            // object's own space.
            hinge.WorldAnchor = true;
        });

        var lowest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            game.Steps(1);
            lowest = MathF.Min(lowest, bread!.Position.Y);
            Assert.InRange(bread.Position.Length(), 0.9f, 1.1f);
        }

        // A bread frozen at its start would also pass the distance check, so this proves that it
        // moved.
        Assert.True(lowest < -0.9f, $"it swung down through the bottom: lowest {lowest}");
        Assert.True(hinge!.IsHolding);

        if (useDisable)
            hinge.Disable();
        else
            hinge.Enabled = false;
        // Checked before another step runs: the release takes effect at once.
        Assert.False(hinge.IsHolding, how);
        game.Steps(60);

        // The arm is 1 long, so a height below -3 cannot be reached while held.
        Assert.True(bread!.Position.Y < -3f, $"{how}: the freed bread falls, y = {bread.Position.Y}");
    }

    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(2f, 1.4f)]
    public void A_swinging_bread_keeps_within_a_centimetre_or_so_of_its_pivot_distance(float arm, float size)
    {
        // Two physics substeps a step keep the stretch of a swinging arm under a centimetre (one substep
        // doubles it): a hanging bread does not visibly bob on its rope.
        SceneObject? bread = null;
        var game = new TestGame(s =>
        {
            bread = s.Box("bread", new Vector3(arm, 0, 0), new Vector3(size, size * 0.6f, 1));
            bread.Body();
            var hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = Vector3.Zero;
            hinge.WorldAnchor = true;
        });

        var stretch = 0f;
        for (var i = 0; i < 200; i++)
        {
            game.Steps(1);
            // Keeps the worst deviation of the run, longer or shorter, so a brief bounce is caught
            // too.
            stretch = MathF.Max(stretch, MathF.Abs(bread!.Position.Length() - arm));
        }

        Assert.True(stretch < 0.012f, $"the arm of {arm} stretched by {stretch}");
    }

    [Fact]
    public void A_local_anchor_pins_the_pivot_where_it_stands_when_the_hinge_takes_hold()
    {
        SceneObject? bread = null;
        Hinge? hinge = null;
        var game = new TestGame(s =>
        {
            bread = s.Ball("bread", new Vector3(2, -1, 0), 0.2f);
            bread.Body();
            hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = new Vector3(0, 1, 0);
        });
        // (2, -1, 0) plus the offset (0, 1, 0) gives the pivot, already fixed before the steps
        // below.
        Assert.Equal(new Vector3(2, 0, 0), hinge!.WorldPivot);

        game.Steps(100);

        // Hanging straight down from its pivot, it stays put.
        RigidbodyTests.AssertNear(new Vector3(2, -1, 0), bread!.Position, 0.03f);
    }

    [Fact]
    public void A_hinge_on_an_object_that_comes_back_from_inactive_holds_again()
    {
        SceneObject? bread = null;
        Hinge? hinge = null;
        var game = new TestGame(s =>
        {
            bread = s.Ball("bread", new Vector3(0, -1, 0), 0.2f);
            bread.Body();
            hinge = bread.AddComponent<Hinge>();
            hinge.Anchor = Vector3.Zero;
            hinge.WorldAnchor = true;
        });
        game.Steps(5);

        bread!.SetActive(false);
        Assert.False(hinge!.IsHolding);
        bread.SetActive(true);
        // A bread that was not held would fall far from its place in these steps, so the position
        // check backs up the flag.
        game.Steps(60);

        Assert.True(hinge.IsHolding);
        RigidbodyTests.AssertNear(new Vector3(0, -1, 0), bread.Position, 0.03f);
    }
}
