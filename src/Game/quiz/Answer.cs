/*
 * Each button grows in by itself at Start, while its owner fills it through InitAnswer and listens
 * to OnAnswerSelected. A press passes on whether this answer is right and changes nothing on the
 * button; the owner then calls MakeInactive, HighlightCorrect or Die. The flag isInactive, set by
 * MakeInactive and Die, silences later reports.
 */
namespace QuizEngine;

/// <summary>One answer button: it grows in, reports a press while it is live, and freezes, marks the right answer or shrinks away on request.</summary>
public class Answer : Behaviour
{
    public Text? answer_field;
    /// <summary>
    /// Length of each scale tween in seconds, so a larger value is slower; at 0.2 the grow-in takes
    /// about 0.4 in its two halves.
    /// </summary>
    public float scaleSpeed = 0.2f;
    public Image? defaultBG;
    public Image? inactiveBG;
    public Image? correctBG;
    public AudioSource? sfx;
    public bool isCorrectAnswer;
    public Image? bgImage;
    public GameEvent<bool> OnAnswerSelected = new();
    public bool isInactive;

    protected override void Awake() => bgImage = GetComponent<Image>();

    public void InitAnswer(AnswerObj record)
    {
        if (answer_field != null) answer_field.text = record.ansText ?? "";
        isCorrectAnswer = record.isCorrect;
    }

    protected override void Start() => ScaleUpFX();

    /// <summary>The button's press.</summary>
    public void SelectAnswer()
    {
        // The sound comes before the check, so a frozen button still clicks but reports nothing.
        if (sfx != null) sfx.Play();
        if (isInactive) return;
        OnAnswerSelected.Invoke(isCorrectAnswer);
    }

    public void MakeInactive()
    {
        isInactive = true;
        HideAllBackgrounds();
        Show(inactiveBG, true);
    }

    /// <summary>
    /// Call it after MakeInactive, which hides the correct background too.
    /// </summary>
    public void HighlightCorrect()
    {
        if (isCorrectAnswer) Show(correctBG, true);
    }

    /// <summary>A little shake; nothing in the quiz calls it.</summary>
    public void PunchFX() => Tween.ShakeScale(transform, 0.4f, 0.3f, 10, 90f, true);

    public void Die()
    {
        isInactive = true;
        // Ends a grow-in still under way, which would otherwise write the same scale as the
        // shrinking.
        Tween.KillTweensOf(transform);
        ScaleDownFX();
    }

    private void HideAllBackgrounds()
    {
        Show(defaultBG, false);
        Show(inactiveBG, false);
        Show(correctBG, false);
    }

    private static void Show(Image? image, bool on)
    {
        if (image != null) image.gameObject.SetActive(on);
    }

    private void ScaleUpFX()
    {
        Tween.Scale(transform, 1.2f, scaleSpeed).OnComplete(() =>
        {
            // The button may be destroyed while the first tween runs.
            if (this != null) Tween.Scale(transform, 1f, scaleSpeed).SetEase(Ease.InOutQuint);
        });
    }

    private void ScaleDownFX() => Tween.Scale(transform, 0f, scaleSpeed).OnComplete(() => Destroy(gameObject));
}
