using System.Collections;

namespace QuizEngine;

/// <summary>
/// The slide before a question: a picture, a few words and Wuzzo reading them, in the player's
/// language, fading in with the continue button. Continuing stops the voice, tells the quiz and
/// removes the slide. A language other than English and Spanish gets the English slide.
/// </summary>
public class Slide : Behaviour
{
    public Image? image;
    public float fadeDuration = 1f;
    public Image? continueBtnImage;
    public Text? slideText;
    public AudioSource? slideVO;
    public string lang = "";
    public GameEvent OnContinue = new();

    private bool Spanish => lang == QuizResources.Spanish;

    protected override void Awake()
    {
        lang = QuizResources.SelectedLanguage;
        if (lang == QuizResources.English) Log.Info("This is english");
        else if (lang == QuizResources.Spanish) Log.Info("This is Spanish!");
    }

    /// <summary>Shows the slide of a question at once and starts its fade and its voice.</summary>
    public void Init(SlideData slideData)
    {
        slideData ??= new SlideData();
        if (image != null)
        {
            if (IsSlideImageValid(slideData))
            {
                image.sprite = QuizResources.Picture(Spanish ? slideData.slideURL_es : slideData.slideURL);
                // Without its picture the image would draw a plain panel: show nothing instead.
                image.enabled = image.sprite != null;
            }
            else image.gameObject.SetActive(false);
        }

        Log.Info("***** lang= " + lang);
        string text;
        AudioClip? clip;
        if (Spanish)
        {
            Log.Info("*** lang= Spanish!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
            text = slideData.slideText_es;
            clip = QuizResources.Clip(slideData.slideAudioURL_es);
        }
        else
        {
            Log.Info("*** lang= English slideData.slideAudioURL= " + slideData.slideAudioURL);
            text = slideData.slideText;
            clip = QuizResources.Clip(slideData.slideAudioURL);
        }
        Log.Info("? lang=" + lang + " t=" + text);

        if (slideText != null) slideText.text = text;
        if (slideVO != null)
        {
            slideVO.clip = clip;
            if (clip != null) slideVO.Play();
        }
        StartCoroutine(FadeInSlide());
    }

    /// <summary>The continue button: stop the voice, tell the quiz, and go.</summary>
    public void ContineGame()
    {
        Log.Info("ContineGame");
        if (slideVO != null) slideVO.Stop();
        OnContinue.Invoke();
        Destroy(gameObject);
    }

    private bool IsSlideImageValid(SlideData d) => !string.IsNullOrEmpty(Spanish ? d.slideURL_es : d.slideURL);

    private IEnumerator FadeInSlide()
    {
        float t = 0f;
        while (t < fadeDuration)
        {
            float a = Math.Clamp(t / fadeDuration, 0f, 1f);
            QuizUi.SetAlpha(image, a);
            QuizUi.SetAlpha(slideText, a);
            QuizUi.SetAlpha(continueBtnImage, a);
            t += Time.deltaTime;
            yield return null;
        }
    }
}

/// <summary>Small helpers of the quiz's screens.</summary>
internal static class QuizUi
{
    /// <summary>The quiz's own frame-by-frame fades write alpha only, keeping each part's colour.</summary>
    public static void SetAlpha(Graphic? g, float a)
    {
        if (g == null) return;
        var c = g.color;
        c.a = a;
        g.color = c;
    }

    /// <summary>Where a stage point is on the screen, laid out even in the frame it was made.</summary>
    public static Vector3 PointOf(Transform t) => t.GetComponent<RectTransform>() is { } r ? r.position : t.position;
}
