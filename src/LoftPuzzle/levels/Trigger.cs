using System.Numerics;
using LoftPuzzle.Game;
using LoftPuzzle.Platform.Physics;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Levels;

/// <summary>
/// The trigger volume several level scenes share: it turns a collider entering it into a win, a fail or a
/// message to the level root, by the loaded scene's name. Within a scene's row the first test that holds
/// acts; a scene that is not listed reacts to nothing. Names and the tag compare exactly.
/// </summary>
internal sealed class Trigger : Component
{
    /// <summary>The level root, looked up once when the scene starts.</summary>
    public SceneObject? g;

    protected override void Start() => g = Engine.Scenes.Find(Level.RootName);

    protected override void OnTriggerEnter(Collider other)
    {
        var scene = Engine.Scenes.ActiveName;
        if (string.IsNullOrEmpty(scene))
            return;
        var entering = other.GameObject;
        var name = entering.Name;
        var data = GameData.getInstance();
        switch (scene)
        {
            case "level2":
                if (name == "mouse")
                    g?.SendMessage("mouseHitBread");
                break;

            case "level4":
                if (other.Tag == "game")
                {
                    Engine.Scenes.Destroy(entering);
                    data.main?.gameFailed();
                }
                else if (name == "bread")
                {
                    entering.SetActive(false);
                    data.main?.gameWin(false);
                }

                break;

            case "level10":
                if (name == "bread")
                {
                    data.main?.gameWin(false);
                    entering.SetActive(false);
                }

                break;

            case "level13":
                if (name == "bread")
                    g?.SendMessage("mouseHitBread");
                break;

            case "level15":
                if (name == "hole")
                    g?.SendMessage("dropInHole");
                else if (name == "holecover")
                    g?.SendMessage("dropOnCover");
                break;

            case "level18":
                if (name == "breadcollider")
                {
                    data.main?.gameWin(false);
                    entering.Parent?.SetActive(false);
                }

                break;

            case "level20":
                if (name == "bread" && MathF.Abs(entering.Transform.Position.Y - Transform.Position.Y) < 1.0f)
                {
                    var body = entering.GetComponent<Rigidbody>();
                    if (body is not null)
                        body.IsKinematic = true;
                    entering.Transform.SetParent(Transform, keepWorldPosition: true);
                    entering.Transform.Position = new Vector3(-0.2f, -0.8f, 0);
                    data.main?.gameWin(false);
                }

                break;

            case "level21":
                if (name is "lopen" or "ropen")
                    g?.SendMessage("sawed");
                break;
        }
    }
}
