namespace QuizEngine;

/// <summary>One light of the quiz board: once started it blinks on and off for the rest of its life.</summary>
public class BoardLight : Behaviour
{
    public GameObject? offState;
    public GameObject? onState;
    public bool isOn = true;
    public bool isActive;
    public float elapsed;
    public float speed = 0.3f;

    public void Init(bool isOn)
    {
        this.isOn = isOn;
        if (onState != null) onState.SetActive(isOn);
        isActive = true;
    }

    protected override void Update()
    {
        if (!isActive) return;
        elapsed += Time.deltaTime;
        if (elapsed < speed) return;
        elapsed %= speed;
        ToggleLight();
    }

    private void ToggleLight()
    {
        isOn = !isOn;
        if (onState != null) onState.SetActive(isOn);
    }

    public void TurnLightOn()
    {
        if (onState != null) onState.SetActive(true);
        isOn = true;
    }

    public void TurnLightOff()
    {
        if (onState != null) onState.SetActive(false);
        isOn = false;
    }
}

/// <summary>Starts the board's lights so that neighbours blink in turn.</summary>
public class BoardLightController : Behaviour
{
    public BoardLight[] lights = [];

    protected override void Start()
    {
        for (int i = 0; i < lights.Length; i++)
            if (lights[i] != null) lights[i].Init(i % 2 == 1);
    }

    private void TurnAllLightsOff()
    {
        foreach (var light in lights)
            if (light != null) light.TurnLightOff();
    }
}

/// <summary>Lays the answer buttons out in rows as they come: two to a row, a short last row centred.</summary>
public class AnswerGrid : Behaviour
{
    public int columns = 2;
    public Vector2 cell = new(560f, 150f);
    public Vector2 spacing = new(40f, 30f);

    protected override void OnTransformChildrenChanged()
    {
        int n = transform.childCount;
        int cols = Math.Max(1, columns);
        int rows = (n + cols - 1) / cols;
        float top = -(rows - 1) * (cell.Y + spacing.Y) / 2f;
        for (int i = 0; i < n; i++)
        {
            var rect = transform.GetChild(i).GetComponent<RectTransform>();
            if (rect == null) continue;
            int row = i / cols, col = i % cols;
            int inRow = Math.Min(cols, n - row * cols);
            float left = -(inRow - 1) * (cell.X + spacing.X) / 2f;
            rect.anchoredPosition = new Vector2(left + col * (cell.X + spacing.X), top + row * (cell.Y + spacing.Y));
        }
    }
}

/// <summary>Plays the quiz's music while the quiz scene is open, and the music that was playing before once it goes.</summary>
public class QuizMusic : Behaviour
{
    public AudioClip? music;

    private AudioClip? _before;

    protected override void Start()
    {
        var player = SafetyQuest.AudioManager.instance;
        if (player == null || player.music == null || music == null) return;
        _before = player.music.clip;
        player.PlayMusic(music);
    }

    protected override void OnDestroy()
    {
        var player = SafetyQuest.AudioManager.instance;
        if (player == null || player.music == null || _before == null) return;
        if (player.music.isActiveAndEnabled) player.PlayMusic(_before);
    }
}
