using LoftPuzzle.Audio;
using LoftPuzzle.Platform.Input;
using LoftPuzzle.Platform.Scenes;
using LoftPuzzle.Platform.Tweens;

namespace LoftPuzzle.Levels;

/// <summary>
/// Level 6: the bread lies beside a time bomb whose clock shows twelve. Tapping the bread blows the bomb
/// up, unless the clock was first wound on to six: each tap on the bomb turns the minute hand once round,
/// and only when that turn is over does the hour hand move on one hour.
/// </summary>
internal sealed class Level6 : Level
{
    /// <summary>The hour at which the bomb lets the bread go.</summary>
    public const int SafeHour = 6;

    /// <summary>Template of the explosion; a copy plays where the bomb stood.</summary>
    public SceneObject? explodeAnim { get; set; }

    public SceneObject? bread { get; set; }

    /// <summary>The bomb with its clock; tapping it winds the clock.</summary>
    public SceneObject? timeBomb { get; set; }

    /// <summary>The clock's hour hand, turning about its own z axis.</summary>
    public SceneObject? hourNeedle { get; set; }

    /// <summary>The clock's minute hand, turning about its own z axis.</summary>
    public SceneObject? minuteNeedle { get; set; }

    /// <summary>The hour the clock shows, 1 to 12.</summary>
    public int cHour = 12;

    /// <summary>The minute hand is turning: bomb taps are ignored meanwhile.</summary>
    public bool islock;

    public void OnTap(TapGesture? gesture)
    {
        if (gesture is null || locked)
            return;
        var selection = gesture.Selection;
        if (selection is not null && selection == bread)
        {
            if (cHour == SafeHour)
            {
                bread.SetActive(false);
                win();
            }
            else
            {
                explode();
            }
        }

        if (selection is not null && selection == timeBomb && !islock && !ended && minuteNeedle is not null)
        {
            // The first half of the minute hand's round, clockwise; m1over does the second.
            Tween.RotateTo(minuteNeedle, new TweenArgs
            {
                Z = -180,
                Local = true,
                Duration = 0.5f,
                Ease = Ease.Linear,
                OnComplete = nameof(m1over),
                OnCompleteTarget = GameObject,
            });
            islock = true;
        }
    }

    /// <summary>The bomb goes off where it stands and takes the bread with it.</summary>
    private void explode()
    {
        if (timeBomb is null || timeBomb.IsDestroyed || bread is null)
            return;
        if (explodeAnim is not null && !explodeAnim.IsDestroyed)
        {
            var blast = Engine.Scenes.Instantiate(explodeAnim, null);
            blast.Transform.Position = timeBomb.Transform.Position;
            blast.Transform.EulerAngles = System.Numerics.Vector3.Zero;
            blast.SetActive(true);
            Engine.Scenes.Destroy(blast, 2f);
        }

        fail();
        Engine.Scenes.Destroy(timeBomb);
        bread.SetActive(false);
        GameManager.getInstance().playSfx("explosion");
    }

    /// <summary>The minute hand is half way round: on to the full round.</summary>
    public void m1over()
    {
        if (minuteNeedle is null || minuteNeedle.IsDestroyed)
            return;
        Tween.RotateTo(minuteNeedle, new TweenArgs
        {
            Z = -360,
            Local = true,
            Duration = 0.5f,
            Ease = Ease.Linear,
            OnComplete = nameof(moveh),
            OnCompleteTarget = GameObject,
        });
    }

    /// <summary>The minute hand has gone once round: an hour has passed.</summary>
    public void moveh()
    {
        cHour++;
        if (hourNeedle is not null && !hourNeedle.IsDestroyed)
        {
            // Thirty degrees clockwise an hour; thirteen is -390, the same way as one o'clock.
            Tween.RotateTo(hourNeedle, new TweenArgs
            {
                Z = cHour * -30f,
                Duration = 0.5f,
                Ease = Ease.OutExpo,
            });
        }

        if (cHour == 13)
            cHour = 1;
        islock = false;
    }
}
