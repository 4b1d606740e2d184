namespace QuizEngine;

/// <summary>
/// The quiz's opening: Wuzzo slides in from the side and the quiz logo from above. Each release
/// of a press (mouse or finger) sends both off stage a second later, and the splash then says it is done.
/// </summary>
public class WuzzoSplashScreen : SplashScreen
{
    public GameObject? host;
    public Transform? hostOnStagePoint;
    public Transform? hostOffStagePoint;
    public GameObject? logo;
    public Transform? logoOnStagePoint;
    public Transform? logoOffStagePoint;

    /// <summary>Seconds from a release to the start of the move off stage.</summary>
    public const float HideDelay = 1f;

    /// <summary>Seconds each move on or off stage takes.</summary>
    public const float MoveTime = 1f;

    protected override void Start() => ShowSplashScreen();

    protected override void Update()
    {
        if (Released()) Invoke(nameof(HideSplashScreen), HideDelay);
    }

    // A lifted finger counts as a release, like the mouse button.
    private static bool Released()
    {
        if (Input.GetMouseButtonUp(0)) return true;
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Ended) return true;
        return false;
    }

    public override void ShowSplashScreen()
    {
        ShowHost();
        ShowLogo();
    }

    public override void HideSplashScreen()
    {
        HideHost();
        HideLogo();
    }

    private void ShowHost()
    {
        if (host != null && hostOnStagePoint != null) Tween.MoveX(host.transform, QuizUi.PointOf(hostOnStagePoint).X, MoveTime);
    }

    private void ShowLogo()
    {
        if (logo != null && logoOnStagePoint != null) Tween.MoveY(logo.transform, QuizUi.PointOf(logoOnStagePoint).Y, MoveTime);
    }

    private void HideHost()
    {
        if (host != null && hostOffStagePoint != null) Tween.MoveX(host.transform, QuizUi.PointOf(hostOffStagePoint).X, MoveTime);
    }

    private void HideLogo()
    {
        if (logo == null || logoOffStagePoint == null)
        {
            // Without a logo to wait for, the splash is done at once.
            SplashScreenDone();
            return;
        }
        Tween.MoveY(logo.transform, QuizUi.PointOf(logoOffStagePoint).Y, MoveTime).OnComplete(SplashScreenDone);
    }

    private void AnimationsComplete()
    {
        SplashScreenDone();
        Destroy(gameObject);
    }
}
