using System.Text;

namespace LoftPuzzle.Platform.Input;

/// <summary>
/// Text typed on the keyboard, for the few places where the player writes (a name): the host hands over
/// what the keyboard produced, already turned into characters by the system's layout, and each frame
/// sees what was typed since the frame before. A backspace arrives as '\b'.
/// </summary>
public sealed partial class InputState
{
    private readonly StringBuilder typing = new();

    /// <summary>What was typed since the last frame, in order; empty in most frames.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Queues typed characters for the next frame (any thread the host feeds from).</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        lock (typing)
            typing.Append(text);
    }

    private void SampleTyping()
    {
        lock (typing)
        {
            if (typing.Length == 0)
            {
                TypedText = "";
                return;
            }

            TypedText = typing.ToString();
            typing.Clear();
        }
    }
}
