/*
 * Runs the quiz as a chain of events instead of a loop. Awake restores the position and score,
 * Start reads the content, and the end of the splash calls NextRound, which reaches ShowRound
 * directly, through a slide or after a video. The question window then reports twice:
 * PauseRoundTimer counts the score, and HandleQuestionAnswered advances roundNumber, saves and
 * calls NextRound again. All steps share roundNumber, and quizData must be read before any of them
 * runs.
 */
using System.Collections;
using SafetyQuest;

namespace QuizEngine;

/// <summary>
/// The quiz scene's controller. It reads the content, resumes from the saved progress, shows the
/// splash, starts the tutorial and Wuzzo's intro, then runs the rounds one by one: an optional
/// slide, the question window with its countdown, the feedback and the next button. It saves the
/// progress after every question and, when no round is left, resets it, shows the game-over
/// screen and reports the quiz as done.
/// </summary>
public class QuizManager : Behaviour
{
    public TextAsset? quizJSON;
    public Template? splashScreen_pf;
    public Template? gameOverScreen_pf;
    public Template? slide_pf;
    public Template? roundWindow_pf;
    public Template? timer_pf;
    public Transform? canvas;
    public Text? stat_field;
    public GameObject? statGO;
    public ParticleEmitter? confetti;
    public AudioSource? vo;
    public AudioSource? btn_sfx;
    public Transform? popupHolder;
    public TutorialDialogManager? tutorial;

    /// <summary>Plays a video round's clip; without one a video round goes straight to its question.</summary>
    public VideoPlayer? videoPlayer;

    /// <summary>The word after the score ("2/10 Correct").</summary>
    public LocalizedString correctWord = new();

    public RoundGameObject? roundGameObject;
    public QuizData? quizData;
    /// <summary>
    /// Index from 0 into quizData.rounds; a value equal to the number of rounds means that none is
    /// left.
    /// </summary>
    public int roundNumber;
    /// <summary>
    /// Rises as soon as a right answer is reported but is saved only together with the next
    /// roundNumber, so leaving in between asks the question again without counting it twice.
    /// </summary>
    public int answeredCorrectly;
    public int numberOfQuestions;
    public GameObject? gameTimerGO;
    public GameTimer? gameTimer;
    public SplashScreen? splashScreen;
    public string lang = "";

    /// <summary>
    /// Exact match with the display form; any other language, or none, gets the English content.
    /// </summary>
    private bool Spanish => lang == QuizResources.Spanish;

    protected override void Awake()
    {
        lang = QuizResources.SelectedLanguage;
        // Must come before the record is read, or the position and score would not be those on
        // file.
        SaveData.Load();
        var record = SaveData.wuzzoQuiz;
        Log.Info("gameData=" + record.roundNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " correct=" + record.correctAnswers.ToString(System.Globalization.CultureInfo.InvariantCulture));
        roundNumber = record.roundNumber;
        answeredCorrectly = record.correctAnswers;
    }

    protected override void Start()
    {
        if (quizJSON == null)
        {
            Log.Error("QuizManager: no quiz content file is set; the quiz cannot start.");
            return;
        }
        quizData = QuizContent.Read(quizJSON.text, quizJSON.name);
        // Read has already logged the reason. Stopping here keeps quizData non-null for the later
        // steps, which use it unchecked.
        if (quizData == null) return;
        numberOfQuestions = quizData.rounds.Length;
        UpdateStatField();
        InitSplashScreen();
    }

    /// <summary>
    /// A null entry in the file counts as an empty round. The index must be in range, which
    /// NextRound checks before a round begins.
    /// </summary>
    private RoundData CurrentRound => quizData!.rounds[roundNumber] ?? new RoundData();

    private void InitSplashScreen()
    {
        var go = Make(splashScreen_pf, canvas, nameof(splashScreen_pf));
        splashScreen = go != null ? go.GetComponent<SplashScreen>() : null;
        if (splashScreen == null)
        {
            // Without a splash there is nothing to wait for: begin at once.
            Log.Error("QuizManager: the splash screen has no SplashScreen; the quiz begins without it.");
            Invoke(nameof(ShowTutorial), 1.5f);
            NextRound();
            return;
        }
        splashScreen.OnSplashScreenDone.AddListener(EndSplashScreen);
        // The delay counts from now and does not wait for the splash to end, so a question may
        // already be up when ShowTutorial runs.
        Invoke(nameof(ShowTutorial), 1.5f);
    }

    private void ShowTutorial()
    {
        // A question already up (Back's) is the player's; the intro clip still tells what the page would.
        bool dialogUp = DialogManager.Instance != null && DialogManager.Instance.CurrentDialog != null;
        if (tutorial != null && tutorial.chainedDials.Length > 0 && !dialogUp) tutorial.InitializeTutorialDialogue(tutorial.chainedDials[0]);
        Speak(Spanish ? quizData!.host.audioURL_es : quizData!.host.audioURL_en);
    }

    private void EndSplashScreen()
    {
        // Detached first, so a repeated signal from the splash cannot start a second round.
        if (splashScreen != null) splashScreen.OnSplashScreenDone.RemoveListener(EndSplashScreen);
        NextRound();
    }

    private void NextRound()
    {
        // Also true for a file without rounds, and for a saved number beyond the end of a file
        // that has become shorter.
        if (roundNumber >= quizData!.rounds.Length)
        {
            HandleGameOver();
            return;
        }
        var r = CurrentRound;
        if (!string.IsNullOrEmpty(r.videoURL))
        {
            Log.Info("Show Video");
            StartCoroutine(PlayVideoRound(r.videoURL));
            return;
        }
        // A slide needs a picture or words; a clip alone does not bring one up.
        if (string.IsNullOrEmpty(r.slide.slideURL) && string.IsNullOrEmpty(r.slide.slideText))
        {
            ShowRound();
            return;
        }
        var go = Make(slide_pf, canvas, nameof(slide_pf));
        var slide = go != null ? go.GetComponent<Slide>() : null;
        if (slide == null)
        {
            Log.Error("QuizManager: the slide template has no Slide; the question comes without it.");
            ShowRound();
            return;
        }
        // Listening starts before Init, so a continue raised during Init would still be heard.
        slide.OnContinue.AddListener(ShowRound);
        slide.Init(r.slide);
    }

    // A video round plays its clip when there is one and then asks its question; it never stalls.
    private IEnumerator PlayVideoRound(string name)
    {
        var clip = Resources.Load<VideoClip>(QuizResources.Folder + name);
        if (clip == null || videoPlayer == null)
        {
            Log.Warning($"QuizManager: video '{name}' of round {roundNumber + 1} cannot be played; the question comes without it.");
            ShowRound();
            yield break;
        }
        videoPlayer.clip = clip;
        videoPlayer.Play();
        // The first check waits a frame, as the player may not report playing straight after Play.
        // A paused clip counts as unfinished, so pausing does not bring up the question.
        yield return null;
        while (videoPlayer.isPlaying || videoPlayer.isPaused) yield return null;
        videoPlayer.Stop();
        ShowRound();
    }

    private void ShowRound()
    {
        if (btn_sfx != null) btn_sfx.Play();
        var r = CurrentRound;
        // No text falls back to English: a field left out in Spanish gives empty text, and a
        // missing answers_es an empty list.
        string question = Spanish ? r.question_es : r.question;
        var answers = Spanish ? r.answers_es : r.answers;
        string header = Spanish ? r.correctAnswerHeaderText_es : r.correctAnswerHeaderText;
        string body = Spanish ? r.correctAnswerBodyText_es : r.correctAnswerBodyText;
        string answerClip = Spanish ? r.correctAnswerAudio_es : r.correctAnswerAudio;
        string questionClip = Spanish ? r.questionAudio_es : r.questionAudio;
        // The file counts from 1 and the list from 0, so 2 marks index 1, while 0 becomes -1 and
        // marks none. Both languages share the number, so their answers must stand in the same
        // order.
        var answerObjs = FormatAnswers(answers, r.correctAnswerNumber - 1);

        Speak(questionClip);
        var go = Make(roundWindow_pf, popupHolder, nameof(roundWindow_pf));
        roundGameObject = go != null ? go.GetComponent<RoundGameObject>() : null;
        if (roundGameObject == null)
        {
            Log.Error("QuizManager: the question window has no RoundGameObject; the quiz cannot go on.");
            return;
        }
        roundGameObject.OnPauseRound.AddListener(PauseRoundTimer);
        roundGameObject.OnNextButtonClicked.AddListener(HandleQuestionAnswered);
        // The last argument tells the window that this is the final question: with 10 rounds it is
        // true at roundNumber 9.
        roundGameObject.Init(question, header, body, answerObjs, answerClip, roundNumber >= quizData!.rounds.Length - 1);
        // The countdown starts a second after the window. DestoryTimer cancels this call by the
        // same name.
        Invoke(nameof(ShowTimer), 1f);
    }

    private static List<AnswerObj> FormatAnswers(string[] answers, int correctAnsNum)
    {
        var list = new List<AnswerObj>(answers.Length);
        for (int i = 0; i < answers.Length; i++) list.Add(new AnswerObj { ansText = answers[i] ?? "", isCorrect = i == correctAnsNum });
        return list;
    }

    private void ShowTimer()
    {
        gameTimerGO = Make(timer_pf, canvas, nameof(timer_pf));
        gameTimer = gameTimerGO != null ? gameTimerGO.GetComponent<GameTimer>() : null;
        if (gameTimer == null)
        {
            Log.Error("QuizManager: the countdown template has no GameTimer; this question has no time limit.");
            return;
        }
        gameTimer.StartTimer(CurrentRound.roundTime);
        // Nothing is missed by listening after StartTimer, because the timer signals only from its
        // Update. A roundTime of 0 runs out at the first one.
        gameTimer.OnTimesUp.AddListener(TimeRanOut);
        ShowStatGO();
    }

    /// <summary>
    /// Stops the question's speech and countdown and is the one place where the score rises; the
    /// countdown stays on screen until DestoryTimer.
    /// </summary>
    private void PauseRoundTimer(bool isCorrect)
    {
        if (vo != null) vo.Stop();
        if (isCorrect)
        {
            answeredCorrectly++;
            UpdateStatField();
        }
        if (gameTimer != null) gameTimer.PauseTimer();
    }

    private void TimeRanOut()
    {
        // Only the window is told. The quiz moves on when the window raises OnNextButtonClicked,
        // just as after an answer.
        if (roundGameObject != null) roundGameObject.HandleTimesUp();
    }

    /// <summary>
    /// The argument is not used here, since PauseRoundTimer has already counted the answer.
    /// </summary>
    private void HandleQuestionAnswered(bool isCorrect)
    {
        if (vo != null) vo.Stop();
        if (btn_sfx != null) btn_sfx.Play();
        if (roundGameObject != null) Destroy(roundGameObject.gameObject);
        DestoryTimer();
        // Advance and save come before NextRound, which may reset the record. After the last of 10
        // questions the file holds 10, so a quiz closed at that moment resumes straight at the
        // game over.
        roundNumber++;
        SaveData.wuzzoQuiz.roundNumber = roundNumber;
        SaveData.wuzzoQuiz.correctAnswers = answeredCorrectly;
        SaveData.Save();
        NextRound();
    }

    private void DestoryTimer()
    {
        // A window closed before its countdown came up leaves no countdown to come.
        CancelInvoke(nameof(ShowTimer));
        // Detaching and clearing the fields keeps the old countdown from reaching the next
        // question's window.
        if (gameTimer != null) gameTimer.OnTimesUp.RemoveListener(TimeRanOut);
        Destroy(gameTimerGO);
        gameTimerGO = null;
        gameTimer = null;
    }

    private void HandleGameOver()
    {
        // The reset and the completion go into the file together: saved apart, a crash between
        // the two would cost the finished quiz its award.
        var record = SaveData.wuzzoQuiz;
        // Only the saved record is cleared; roundNumber and answeredCorrectly keep their values,
        // so the score line still shows the final result.
        record.roundNumber = 0;
        record.correctAnswers = 0;
        // The result is ignored on purpose of flow: a screen that cannot be made is logged, and
        // the completion still goes ahead.
        Make(gameOverScreen_pf, canvas, nameof(gameOverScreen_pf));
        var hub = GameEventManager.instance;
        if (hub == null) Log.Error("QuizManager: no hub, so the quiz's completion is not recorded.");
        // The hub saves a first completion itself; a repeat only says well done.
        bool hubSaves = hub != null && !record.hasCompleted;
        // hubSaves is worked out before the call, as completing the quiz can change hasCompleted.
        // On a repeat, or without a hub, the finally block writes the reset even if the call
        // throws.
        try
        {
            if (hub != null) hub.CompleteMinigameConditions(record);
        }
        finally
        {
            if (!hubSaves) SaveData.Save();
        }
    }

    private void UpdateStatField()
    {
        if (stat_field == null) return;
        var word = correctWord.IsEmpty ? "Correct" : correctWord.GetLocalizedString();
        // The total is every round in the file, not the number asked so far.
        stat_field.text = answeredCorrectly.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
            + numberOfQuestions.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + word;
    }

    private void ShowStatGO()
    {
        if (statGO != null) statGO.SetActive(true);
    }

    private void HideStatGO()
    {
        if (statGO != null) statGO.SetActive(false);
    }

    private void Speak(string clipName)
    {
        if (vo == null) return;
        var clip = QuizResources.Clip(clipName);
        // An empty name or missing clip leaves whatever is playing untouched.
        if (clip == null) return;
        // All speech shares this one source, so a new clip replaces the one before it.
        vo.clip = clip;
        vo.Play();
    }

    /// <summary>
    /// Turns an unset template or a ContentException into a logged null, so callers must test the
    /// result; other exceptions pass through.
    /// </summary>
    private static GameObject? Make(Template? template, Transform? parent, string field)
    {
        if (template == null)
        {
            Log.Error("QuizManager: " + field + " is not set.");
            return null;
        }
        try
        {
            return Instantiate(template, parent);
        }
        catch (ContentException e)
        {
            Log.Error("QuizManager: " + field + " could not be made: " + e.Message);
            return null;
        }
    }
}
