namespace QuizEngine;

/// <summary>
/// A question's countdown: whole seconds, flashing red and white while it shows 10 or less, and
/// <see cref="OnTimesUp"/> once when the time has run out.
/// </summary>
public class GameTimer : Behaviour
{
    public Text? timerText;
    public bool isTimerOn;
    public float timeLeft;
    public int currentTimer;
    public float elapsed;
    public GameEvent OnTimesUp = new();

    /// <summary>From this number down the countdown flashes.</summary>
    public const int FlashFrom = 10;

    private const float FlashSwitch = 0.5f;

    // The numbers 0 to 59 written once, so counting down makes no garbage.
    private static readonly string[] Numbers = Enumerable.Range(0, 60).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void StartTimer(float timeLeft)
    {
        this.timeLeft = timeLeft;
        isTimerOn = true;
        elapsed = 0f;
    }

    /// <summary>Stops the countdown where it is; the number and its colour stay.</summary>
    public void PauseTimer() => isTimerOn = false;

    protected override void Update()
    {
        if (!isTimerOn) return;
        if (timeLeft > 0f)
        {
            timeLeft -= Time.deltaTime;
            UpdateTimer(timeLeft);
            return;
        }
        timeLeft = 0f;
        UpdateTimer(0f);
        isTimerOn = false;
        OnTimesUp.Invoke();
    }

    private void UpdateTimer(float currentTime)
    {
        currentTimer++;
        int shown = currentTime <= 0f ? 0 : (int)(currentTime % 60f);
        if (timerText != null && !ReferenceEquals(timerText.text, Numbers[shown])) timerText.text = Numbers[shown];
        if (shown <= FlashFrom) FlashTimer();
    }

    private void FlashTimer()
    {
        elapsed += Time.deltaTime;
        if (elapsed < FlashSwitch) return;
        elapsed %= FlashSwitch;
        if (timerText == null) return;
        timerText.color = timerText.color == Color.white ? Color.red : Color.white;
    }
}
