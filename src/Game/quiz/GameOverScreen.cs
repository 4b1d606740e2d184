/*
 * Brings in the closing picture with two one-second tweens at Start: the logo moves only in
 * height, and the host's image goes to full alpha, so it must begin transparent for the fade to
 * show.
 */
namespace QuizEngine;

/// <summary>The quiz's closing screen: the logo slides in and Wuzzo fades in.</summary>
public class GameOverScreen : Behaviour
{
    public GameObject? host;
    public GameObject? logo;
    public Transform? logoOnStagePoint;
    public Transform? logoOffStagePoint;

    protected override void Start()
    {
        if (logo != null && logoOnStagePoint != null) Tween.MoveY(logo.transform, QuizUi.PointOf(logoOnStagePoint).Y, 1f);
        var picture = host != null ? host.GetComponent<Image>() : null;
        if (picture != null) Tween.Fade(picture, 1f, 1f);
        else Log.Error("GameOverScreen: the host has no picture to fade in.");
    }
}
