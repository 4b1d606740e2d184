/// <summary>The base of the quiz's opening screens: it tells its owner through <see cref="OnSplashScreenDone"/> when it has gone.</summary>
public class SplashScreen : Behaviour
{
    public GameEvent OnSplashScreenDone = new();

    public virtual void ShowSplashScreen()
    {
    }

    public virtual void HideSplashScreen()
    {
    }

    public virtual void SplashScreenDone() => OnSplashScreenDone.Invoke();
}

/// <summary>A screen that can be shown and hidden; kept for splash screens to come.</summary>
public interface ISplashScreen
{
    void Show();

    void Hide();
}
