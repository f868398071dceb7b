using System.Numerics;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Timing;

namespace LoftPuzzle.Levels;

/// <summary>
/// A level 4 basket that needs nothing else: it sits on the basket's trigger volume, judges what falls in
/// (food fails the level, the bread wins it, in any scene) and can run the food rain itself, letting the
/// bread go with a push down instead of up.
/// <para>One room has one rain, so the count stays at five to eleven pieces and the bread is let go once:
/// when the level's <see cref="Level4"/> has food of its own to drop, its timer is the rain and this basket
/// only catches; when only the basket was given food, the basket's timer is the rain.</para>
/// </summary>
internal sealed class DragBasketLv4 : Level
{
    /// <summary>Food templates; copies are made of the first five.</summary>
    public SceneObject[] food { get; set; } = Array.Empty<SceneObject>();

    /// <summary>The bread, held still until its drop.</summary>
    public SceneObject? bread { get; set; }

    /// <summary>Food pieces still to drop; 5 to 11, chosen when the scene starts.</summary>
    public int endn;

    /// <summary>Its drop timer keeps running while this is true (false from the start when the level runs the rain).</summary>
    public bool istick = true;

    protected override void Start()
    {
        endn = Engine.Random.Range(5, 12);
        if (Engine.Scenes.FindComponent<Level4>() is { food.Length: > 0 })
        {
            istick = false;
            return;
        }

        StartSequence(tick(), nameof(tick));
    }

    /// <summary>The same rain as the level's, on whole intervals since the start; the bread is pushed down.</summary>
    private IEnumerator<Wait> tick()
    {
        var start = Time.Now;
        for (var k = 1; ; k++)
        {
            yield return Wait.Seconds((float)(start + k * Level4.DropInterval - Time.Now));
            if (endn <= 0)
            {
                FoodRain.Release(bread, -Vector3.UnitY, GameObject);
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

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "game")
        {
            Engine.Scenes.Destroy(other.GameObject);
            fail();
        }
        else if (other.GameObject.Name == "bread")
        {
            bread?.SetActive(false);
            win();
        }
    }
}
