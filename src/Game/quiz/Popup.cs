using System.Collections;

namespace QuizEngine;

/// <summary>
/// Wuzzo's pop-up: a header, a body and a continue button, brought in and out in timed steps
/// (the background fades, Wuzzo shows, the texts fade in, then the button).
/// </summary>
public class Popup : Behaviour
{
    public Text? introHeader;
    public Text? introBody;
    public Animator? background;
    public Animator? wuzzo;
    public Button? continueBtn;
    public Image? continueBtnImage;
    public Text? continueText;
    public float ShowWuzzoDelay = 1f;
    public float ShowTextDelay = 0.5f;
    public float ShowContinueBtnDelay = 0.5f;
    public float textFadeInDuration = 1f;
    public float textFadeOutDuration = 0.5f;
    public GameEvent OnContinue = new();

    /// <summary>The fixed second between the background's fade-out and <see cref="OnContinue"/>.</summary>
    public const float OutEndWait = 1f;

    public void Init(string textHeader, string textBody)
    {
        SetTexts(textHeader, textBody);
        StartCoroutine(AnimatePopupIn());
    }

    /// <summary>The texts of the end of the quiz, without the continue label.</summary>
    public void GameOver(string textHeader, string textBody)
    {
        SetTexts(textHeader, textBody);
        if (continueText != null) continueText.gameObject.SetActive(false);
    }

    /// <summary>The continue button.</summary>
    public void ContineGame()
    {
        Log.Info("ContineGame");
        StartCoroutine(AnimatePopupOut());
    }

    private void SetTexts(string textHeader, string textBody)
    {
        if (introHeader != null) introHeader.text = textHeader ?? "";
        if (introBody != null) introBody.text = textBody ?? "";
    }

    private void ShowWuzzo() => SetTrigger(wuzzo, "Show");

    private void HideWuzzo() => SetTrigger(wuzzo, "Hide");

    private static void SetTrigger(Animator? animator, string trigger)
    {
        if (animator != null) animator.SetTrigger(trigger);
    }

    private IEnumerator AnimatePopupIn()
    {
        SetTrigger(background, "FadeIn");
        yield return new WaitForSeconds(ShowWuzzoDelay);
        ShowWuzzo();
        yield return new WaitForSeconds(ShowTextDelay);
        yield return Fade(textFadeInDuration, fadeIn: true, introHeader, introBody);
        yield return new WaitForSeconds(ShowContinueBtnDelay);
        yield return Fade(textFadeInDuration, fadeIn: true, continueBtnImage, continueText);
    }

    private IEnumerator AnimatePopupOut()
    {
        HideWuzzo();
        yield return new WaitForSeconds(ShowTextDelay);
        yield return Fade(textFadeOutDuration, fadeIn: false, introHeader, introBody, continueBtnImage, continueText);
        yield return new WaitForSeconds(ShowWuzzoDelay);
        SetTrigger(background, "FadeOut");
        yield return new WaitForSeconds(OutEndWait);
        OnContinue.Invoke();
    }

    // Writes the alpha each frame while the time is below the duration; no final write.
    private static IEnumerator Fade(float duration, bool fadeIn, params Graphic?[] parts)
    {
        float t = 0f;
        while (t < duration)
        {
            float a = Math.Clamp(fadeIn ? t / duration : 1f - t / duration, 0f, 1f);
            foreach (var g in parts) QuizUi.SetAlpha(g, a);
            t += Time.deltaTime;
            yield return null;
        }
    }
}
