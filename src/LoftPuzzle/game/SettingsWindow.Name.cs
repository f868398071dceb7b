using System.Text;
using LoftPuzzle.Platform.Rendering;

namespace LoftPuzzle.Game;

/// <summary>
/// The name the leaderboard shows: a press on the name field starts writing (a caret shows), typed letters
/// add to it and Backspace takes the last one away; Enter, a press elsewhere in the window or closing it
/// keeps the name, Escape gives back the one before. A name is 1 to <see cref="MaxNameLength"/> letters,
/// without control characters; a blank one changes nothing. Kept under "playerName", and the scores the
/// player already has on the boards take it too.
/// </summary>
internal sealed partial class SettingsWindow
{
    public const int MaxNameLength = 16;

    private const string Caret = "|";

    /// <summary>The text inside the name field.</summary>
    public Text? txtName { get; set; }

    private readonly StringBuilder draft = new(MaxNameLength);
    private bool editing;

    public bool IsEditingName => editing;

    public void editName()
    {
        if (editing)
        {
            commitName();
            return;
        }

        Audio.GameManager.getInstance().playSfx("click");
        editing = true;
        draft.Clear();
        draft.Append(Engine.Social.LocalPlayerName);
        showName();
    }

    private void typeName()
    {
        if (!editing)
            return;
        // While the name is written, Enter, Space and the arrows are the field's, not the buttons' focus.
        Engine.Ui.Focus.KeysAreWriting();
        if (Engine.Input.GetKeyDown(Platform.Input.Key.Enter))
        {
            commitName();
            return;
        }

        var typed = Engine.Input.TypedText;
        if (typed.Length == 0)
            return;
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (draft.Length > 0)
                    draft.Length -= char.IsLowSurrogate(draft[^1]) && draft.Length > 1 ? 2 : 1;
            }
            else if (!char.IsControl(ch) && draft.Length < MaxNameLength && (draft.Length > 0 || !char.IsWhiteSpace(ch)))
            {
                draft.Append(ch);
            }
        }

        showName();
    }

    private void commitName()
    {
        if (!editing)
            return;
        editing = false;
        var name = draft.ToString().Trim();
        if (name.Length > 0 && name != Engine.Social.LocalPlayerName)
        {
            Engine.Social.RenameLocalPlayer(name);
            Engine.Store.SetString(Const.KEY_PLAYER_NAME, Engine.Social.LocalPlayerName);
        }

        showName();
    }

    private void cancelName()
    {
        editing = false;
        showName();
    }

    private void showName()
    {
        if (txtName is not null)
            txtName.Value = editing ? draft + Caret : Engine.Social.LocalPlayerName;
    }
}
