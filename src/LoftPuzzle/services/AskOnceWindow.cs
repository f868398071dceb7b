using LoftPuzzle.Platform.Rendering;
using LoftPuzzle.Platform.Scenes;

namespace LoftPuzzle.Services;

/// <summary>
/// A question the game asks once (rate us, try our other game): it stops the game while it is up, and
/// either answer closes it for good, kept in the store under <see cref="AnsweredKey"/>. A window already
/// answered hides itself as it wakes and leaves the game running.
/// </summary>
internal abstract class AskOnceWindow : Component
{
    public Button? _noButton { get; set; }

    public Text? _rateText { get; set; }

    public Button? _yesButton { get; set; }

    public Text? _yesText { get; set; }

    /// <summary>The store key that says the question was answered (value 1).</summary>
    protected abstract string AnsweredKey { get; }

    protected override void Awake()
    {
        if (Engine.Store.GetInt(AnsweredKey, 0) == 1)
        {
            Time.TimeScale = 1;
            GameObject.SetActive(false);
            return;
        }

        Time.TimeScale = 0;
        if (_yesButton is not null)
            _yesButton.Clicked += _ => OnClickYes();
        if (_noButton is not null)
            _noButton.Clicked += _ => OnClickNo();
    }

    public abstract void OnClickYes();

    public void OnClickNo() => Answered();

    /// <summary>The game runs again, the answer is kept and the window goes.</summary>
    protected void Answered()
    {
        Time.TimeScale = 1;
        Engine.Store.SetInt(AnsweredKey, 1);
        GameObject.SetActive(false);
    }
}
