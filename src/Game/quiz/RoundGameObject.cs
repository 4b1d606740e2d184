/*
 * Runs one quiz question from entrance to feedback. Init stores the texts and answers and
 * subscribes to the typewriter; the end of the scale-in starts the typing, and the end of the
 * typing starts the coroutine that instantiates the buttons. A chosen answer then reaches
 * CheckAnswer, while HandleTimesUp is the entry for the countdown; whichever comes first sets
 * _decided, and the other returns at once. Both lead to a cleared board, a feedback text and a
 * visible next button, whose handler reports wasAnswerCorrect. Awake has to run before Init,
 * because it sets the language and the label that a last question overrides.
 */
using System.Collections;

namespace QuizEngine;

/// <summary>One answer handed from the quiz to the question window.</summary>
public class AnswerObj
{
    public string ansText;
    public bool isCorrect;
}

/// <summary>
/// The window of one question. It scales in, has the typewriter reveal the question, brings up
/// the answer buttons one by one, takes the player's choice or the end of the countdown, shows
/// the feedback with Wuzzo's voice and reports its next button.
/// </summary>
public class RoundGameObject : Behaviour
{
    public Text? question_field;
    public Text? correctAnswerText_field;
    public Text? correctAnswerHeaderText_field;
    public GameObject? defaultBackground;
    public GameObject? correctBackground;
    public GameObject? wuzzoIcon;
    public GameObject? nextQuizBtn;
    public Text? nextQuizBtnText;
    public GameObject? answerHolder;
    public Template? answerObj_pf;
    public AudioSource? vo;
    public AudioSource? sfx;
    /// <summary>
    /// Counted from the end of the typing: with 0.5 here and 0.15 between buttons, four answers
    /// appear after about 0.5, 0.65, 0.8 and 0.95 seconds.
    /// </summary>
    public float showAnswersDelay = 0.5f;
    public float showAnswerDelay = 0.15f;

    public TypewriterEffect? typewriterEffect;
    public string question = "";
    public string correctAnswerText = "";
    public string correctAnswerHeaderText = "";
    public List<AnswerObj> answersObjs = new();
    /// <summary>
    /// The buttons now on the board, not the answer data: InitAnswer adds to it and ClearBoard
    /// empties it.
    /// </summary>
    public List<Answer> answers = new();
    public bool wasAnswerCorrect;
    public string correctAnswerAudio = "";
    public GameEvent<bool> OnNextButtonClicked = new();
    public GameEvent<bool> OnPauseRound = new();
    public string lang = "";
    public string incorrectText = "Sorry that's incorrect.";
    public string timesUpText = "Oops! You ran out of time!";
    public bool isLastQuestion;
    public AudioClip? incorrectVO;
    public AudioClip? timesUpVO;

    /// <summary>Spanish labels and feedback; English comes from the fields' own values and the template.</summary>
    public const string SpanishIncorrect = "Lo siento, eso es incorrecto.";
    public const string SpanishTimesUp = "¡Ups! ¡Se te acabó el tiempo!";
    public const string SpanishNext = "Siguiente pregunta";
    public const string SpanishLast = "Continuar";
    public const string EnglishLast = "Continue";

    // Feedback replaces the question in the typed field; it shows whole, whatever the typewriter reached.
    private const int WholeText = 1_000_000;

    /// <summary>
    /// Set once and not reset, so one instance serves a single question.
    /// </summary>
    private bool _decided;
    /// <summary>
    /// Kept apart from _decided because only the end of time stops InitRound; after a choice the
    /// remaining buttons still come up, frozen.
    /// </summary>
    private bool _timedOut;

    private bool Spanish => lang == QuizResources.Spanish;

    protected override void Awake()
    {
        lang = QuizResources.SelectedLanguage;
        if (Spanish)
        {
            incorrectText = SpanishIncorrect;
            timesUpText = SpanishTimesUp;
            if (nextQuizBtnText != null) nextQuizBtnText.text = SpanishNext;
        }
        incorrectVO = Resources.Load<AudioClip>(QuizResources.AudioFolder + "incorrect_en");
        timesUpVO = Resources.Load<AudioClip>(QuizResources.AudioFolder + (Spanish ? "timeup_es" : "timeup_en"));
    }

    /// <summary>
    /// Null texts become empty and a null list becomes an empty one. The list is kept, not copied,
    /// and InitRound walks it over several frames, so adding or removing entries before the last
    /// answer is up would make the loop throw.
    /// </summary>
    public void Init(string question, string correctAnswerHeaderText, string correctAnswerBodyText, List<AnswerObj> answers, string correctAnswerAudio, bool isLastQuestion)
    {
        this.question = question ?? "";
        this.correctAnswerHeaderText = correctAnswerHeaderText ?? "";
        correctAnswerText = correctAnswerBodyText ?? "";
        answersObjs = answers ?? new List<AnswerObj>();
        this.correctAnswerAudio = correctAnswerAudio ?? "";
        InitQuestion();
        typewriterEffect = question_field != null ? question_field.GetComponent<TypewriterEffect>() : null;
        if (typewriterEffect != null) typewriterEffect.CompleteTextRevealed.AddListener(QuestionReady);
        else Log.Error("RoundGameObject: the question has no typewriter; the answers will not come up.");
        // Typing waits for the half-second scale to end; with the typewriter's own 0.3 s
        // StartDelay, the first character shows about 0.8 s after Init.
        Tween.Scale(transform, 1f, 0.5f).SetEase(Ease.OutBounce).OnComplete(() =>
        {
            if (typewriterEffect != null) typewriterEffect.PrepareForNewText(null);
        });
        if (isLastQuestion)
        {
            Log.Info("******* THIS IS THE LAST QUESTION!!!!!!! ******");
            InitNextbuttonForGameOver();
        }
    }

    public void InitNextbuttonForGameOver()
    {
        if (nextQuizBtnText != null) nextQuizBtnText.text = Spanish ? SpanishLast : EnglishLast;
    }

    private void InitQuestion()
    {
        if (question_field != null) question_field.text = question;
    }

    private void QuestionReady() => StartCoroutine(InitRound());

    private IEnumerator InitRound()
    {
        yield return new WaitForSeconds(showAnswersDelay);
        answers = new List<Answer>();
        var wait = new WaitForSeconds(showAnswerDelay);
        foreach (var record in answersObjs)
        {
            // After the time is up no more answers come: the time-up text stays alone.
            if (_timedOut) yield break;
            InitAnswer(record);
            yield return wait;
        }
    }

    private void InitAnswer(AnswerObj record)
    {
        if (answerObj_pf == null || answerHolder == null)
        {
            Log.Error("RoundGameObject: answerObj_pf or answerHolder is not set; no answer buttons.");
            return;
        }
        var answer = Instantiate(answerObj_pf, answerHolder.transform).GetComponent<Answer>();
        if (answer == null)
        {
            Log.Error("RoundGameObject: the answer template has no Answer.");
            return;
        }
        answer.InitAnswer(record);
        // Added before the _decided check, so ClearBoard also removes a button that came up after
        // the choice.
        answers.Add(answer);
        // A choice already made freezes the buttons that come after it too.
        if (_decided)
        {
            answer.MakeInactive();
            if (wasAnswerCorrect) answer.HighlightCorrect();
            return;
        }
        answer.OnAnswerSelected.AddListener(CheckAnswer);
    }

    private void CheckAnswer(bool isCorrect)
    {
        if (_decided) return;
        _decided = true;
        if (vo != null) vo.Stop();
        // Listeners must take the result from the argument: wasAnswerCorrect is assigned only on
        // the next line.
        OnPauseRound.Invoke(isCorrect);
        wasAnswerCorrect = isCorrect;
        foreach (var a in answers)
        {
            if (a == null) continue;
            a.OnAnswerSelected.RemoveListener(CheckAnswer);
            a.MakeInactive();
            // Called on each button, not just the chosen one, and only after a right choice; a
            // wrong choice merely freezes them.
            if (isCorrect) a.HighlightCorrect();
        }
        // The frozen buttons stay readable for 2 s, then the board is blank for 0.3 s until the
        // feedback at 2.3 s. Keep the clearing the earlier of the two, or it would wipe the
        // feedback.
        Invoke(nameof(ClearBoard), 2f);
        if (isCorrect)
        {
            if (correctBackground != null) correctBackground.SetActive(true);
            Invoke(nameof(DisplayCorrectAnswerText), 2.3f);
        }
        else Invoke(nameof(DisplayWrongAnswerText), 2.3f);
    }

    /// <summary>
    /// Blanks both texts and hides the next button, so a caller that shows feedback must do it
    /// afterwards. The correct background is left on; NextButtonCliced turns it off.
    /// </summary>
    private void ClearBoard()
    {
        foreach (var a in answers)
            if (a != null) a.Die();
        answers.Clear();
        SetText(question_field, "");
        SetText(correctAnswerText_field, "");
        if (nextQuizBtn != null) nextQuizBtn.SetActive(false);
        if (wuzzoIcon != null) wuzzoIcon.SetActive(false);
    }

    private void DisplayCorrectAnswerText()
    {
        SetText(question_field, correctAnswerHeaderText);
        SetText(correctAnswerText_field, correctAnswerText);
        if (nextQuizBtn != null) nextQuizBtn.SetActive(true);
        if (wuzzoIcon != null) wuzzoIcon.SetActive(true);
        Say(QuizResources.Clip(correctAnswerAudio));
    }

    private void DisplayWrongAnswerText()
    {
        SetText(question_field, incorrectText);
        if (nextQuizBtn != null) nextQuizBtn.SetActive(true);
        Say(incorrectVO);
    }

    public void HandleTimesUp()
    {
        if (_decided) return;
        _decided = true;
        _timedOut = true;
        wasAnswerCorrect = false;
        // Covers a countdown that ends while the question is still being typed: the typewriter
        // runs on, but its completion no longer starts InitRound. A round already started is
        // stopped by _timedOut instead.
        if (typewriterEffect != null) typewriterEffect.CompleteTextRevealed.RemoveListener(QuestionReady);
        ClearBoard();
        SetText(question_field, timesUpText);
        if (nextQuizBtn != null) nextQuizBtn.SetActive(true);
        Say(timesUpVO);
    }

    public void NextButtonCliced()
    {
        if (vo != null) vo.Stop();
        ClearBoard();
        if (correctBackground != null) correctBackground.SetActive(false);
        OnNextButtonClicked.Invoke(wasAnswerCorrect);
    }

    private static void SetText(Text? field, string text)
    {
        if (field == null) return;
        field.text = text;
        // Lifts the limit the typewriter left behind: had it revealed 9 characters when time ran
        // out, the English message would show only "Oops! You". An empty text needs no lift and
        // leaves the limit alone.
        if (text.Length > 0) field.maxVisibleCharacters = WholeText;
    }

    private void Say(AudioClip? clip)
    {
        // A missing clip costs only the sound, since callers set the text and button first;
        // whatever the source was playing is not stopped here.
        if (vo == null || clip == null) return;
        vo.clip = clip;
        vo.Play();
    }
}
