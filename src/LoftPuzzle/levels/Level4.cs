using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 4: the player slides a basket left and right along the floor. Every two seconds a piece of food
/// tumbles down somewhere in the middle of the room, and none of it may land in the basket; after five to
/// eleven pieces the bread is let go from its shelf, and that one must be caught. This script runs the
/// food rain and the drag; the basket's trigger volume decides what it caught.
/// </summary>
internal sealed class Level4 : Level
{
    /// <summary>Seconds between two drops.</summary>
    public const float DropInterval = 2f;

    /// <summary>Height the food falls from.</summary>
    public const float DropHeight = 3f;

    /// <summary>The food falls anywhere from -DropSpread to +DropSpread in x.</summary>
    public const float DropSpread = 1.5f;

    /// <summary>A piece of food that missed the basket is gone this long after it appeared.</summary>
    public const float FoodLifetime = 3f;

    /// <summary>Templates of the falling food; copies are made of the first five.</summary>
    public SceneObject[] food { get; set; } = Array.Empty<SceneObject>();

    /// <summary>The bread, held still on its shelf until its drop.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>What the player may drag: the basket.</summary>
    public SceneObject[] dragObjects { get; set; } = Array.Empty<SceneObject>();

    /// <summary>Food pieces still to drop; 5 to 11, chosen when the scene starts.</summary>
    public int endn;

    /// <summary>The drop timer keeps running while this is true.</summary>
    public bool istick = true;

    protected override void Start()
    {
        // A room has one rain. This is it, unless the food was all given to a basket that runs its own.
        if (food.Length > 0 || Engine.Scenes.FindComponent<DragBasketLv4>() is not { food.Length: > 0 })
            StartSequence(tick(), nameof(tick));
        else
            istick = false;
        endn = Engine.Random.Range(5, 12);
    }

    /// <summary>
    /// The food rain: a piece every two seconds while pieces remain, then the bread. Each wait runs to the
    /// next whole interval since the start, so the n pieces fall at 2, 4 ... 2n seconds and the bread at
    /// 2(n + 1), however the frames fall.
    /// </summary>
    private IEnumerator<Wait> tick()
    {
        var start = Time.Now;
        for (var k = 1; ; k++)
        {
            yield return Wait.Seconds((float)(start + k * DropInterval - Time.Now));
            if (endn <= 0)
            {
                FoodRain.Release(bread, Vector3.UnitY, dragObjects.Length > 0 ? dragObjects[0] : null);
                istick = false;
                yield break;
            }

            FoodRain.Drop(Engine, food);
            endn--;
        }
    }

    protected override void Update()
    {
        if (!ended && fellOff(bread))
            fail();
    }

    public void OnDrag(DragGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        if (gesture.Phase != GesturePhase.Updated)
            return;

        // The basket follows the finger sideways and keeps its height on the screen.
        foreach (var o in dragObjects)
        {
            if (o is not null && !o.IsDestroyed && o == gesture.Selection)
                o.Transform.Position = Util.GetWorldPos(gesture.Position, o, locky: true, lockx: false);
        }
    }
}

/// <summary>The two things the food rain does: drop a piece, and at the end let the bread go.</summary>
internal static class FoodRain
{
    /// <summary>
    /// A copy of one of the first five food templates, picked at random, at height 3 and a random x from
    /// -1.5 to 1.5, unturned and falling, gone three seconds later.
    /// </summary>
    public static void Drop(Platform.Engine engine, SceneObject[] food)
    {
        var a = engine.Random.Range(0, 5);
        var x = engine.Random.Range(-Level4.DropSpread, Level4.DropSpread);
        if (a >= food.Length || food[a] is not { IsDestroyed: false } template)
            return;
        var copy = engine.Scenes.Instantiate(template, engine.Scenes.Find(Level.RootName));
        copy.Transform.Position = new Vector3(x, Level4.DropHeight, 0);
        copy.Transform.EulerAngles = Vector3.Zero;
        copy.SetActive(true);
        if (copy.GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = false;
        engine.Scenes.Destroy(copy, Level4.FoodLifetime);
    }

    /// <summary>
    /// The held bread let go: it becomes a falling body with one step's push of <paramref name="force"/>.
    /// The level waited for this moment, so the win is graded from here: the bread cannot be caught before
    /// it has fallen from its shelf to the <paramref name="basket"/>'s height. Without a basket (a bread that
    /// is not caught) the grading is left alone.
    /// </summary>
    public static void Release(SceneObject? bread, Vector3 force, SceneObject? basket = null)
    {
        if (bread?.GetComponent<Rigidbody>() is not { } body)
            return;
        body.IsKinematic = false;
        body.AddForce(force);
        if (basket is not null && !basket.IsDestroyed)
            GameData.getInstance().main?.noWinBefore(FallSeconds(bread.Transform.Position.Y - basket.Transform.Position.Y));
    }

    /// <summary>Seconds a body dropped from rest takes to fall <paramref name="height"/> units under the room's gravity.</summary>
    public static float FallSeconds(float height) => height <= 0 ? 0 : MathF.Sqrt(2f * height / PhysicsWorld.Gravity);
}
