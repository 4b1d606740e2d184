/*
 * Checks the clock behind coroutines and Invoke by running a TestWorld and reading what a Recorder
 * wrote to its journal. A test starts waits or calls, lets frames or seconds pass, then looks for
 * entries such as "r.step1", made of the recorder's label and the step reached. The journal is
 * static, so the constructor empties it before each test.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Waits and delayed calls run on scaled time; next-frame and end-of-frame waits do not.</summary>
public class TimeTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Recorder _r;

    public TimeTests()
    {
        Recorder.Journal.Clear();
        _r = new GameObject("R").AddComponent<Recorder>();
        _r.label = "r";
        _t.Host.Frame();
        // Drops what the component may have written during its first frame, so a test sees just
        // the entries it causes.
        Recorder.Journal.Clear();
    }

    public void Dispose() => _t.Dispose();

    private bool Has(string e) => Recorder.Journal.Contains(e);

    [Fact]
    public void At_time_scale_zero_scaled_waits_and_delayed_calls_stand_still_but_frame_waits_go_on()
    {
        _r.StartCoroutine(_r.Steps(new WaitForSeconds(0.5f)));
        _r.Invoke(nameof(Recorder.Delayed), 0.5f);
        Time.timeScale = 0f;
        var ticker = new GameObject("T").AddComponent<Recorder>();
        ticker.label = "t";
        ticker.StartCoroutine(ticker.Steps(null, null, WaitForEndOfFrame.Instance));
        _t.Host.Seconds(2f);
        Assert.False(Has("r.step1"));
        Assert.False(Has("r.Delayed"));
        Assert.True(Has("t.step3"));
        Assert.Equal(0f, Time.deltaTime);
        Assert.True(Time.unscaledDeltaTime > 0f);

        Time.timeScale = 1f;
        // The two seconds at scale zero count for nothing: 0.45 s is still short of 0.5, and the
        // next 0.1 s makes 0.55.
        _t.Host.Seconds(0.45f);
        Assert.False(Has("r.step1"));
        _t.Host.Seconds(0.1f);
        Assert.True(Has("r.step1"));
        Assert.True(Has("r.Delayed"));
    }

    [Fact]
    public void Seconds_waits_end_on_the_first_frame_at_or_past_their_time()
    {
        _t.Host.FrameTime = 0.1f;
        _r.StartCoroutine(_r.Steps(new WaitForSeconds(0.25f), new WaitUntil(() => Time.time >= 0.75f)));
        var start = Time.timeAsDouble;
        double? at1 = null;
        _t.Host.RunUntil(() => { if (Has("r.step1")) at1 ??= Time.timeAsDouble; return Has("r.step2"); }, 3f);
        // With 0.1 s frames the clock passes 0.1 and 0.2 and first reaches 0.25 on the frame at
        // 0.3.
        Assert.Equal(start + 0.3, at1!.Value, 3);
        Assert.True(Time.time >= 0.75f);
    }

    [Fact]
    public void Several_delayed_calls_fire_in_time_order_and_cancel_with_the_component()
    {
        _r.Invoke(nameof(Recorder.Delayed), 0.2f);
        _r.Invoke(nameof(Recorder.Delayed), 0.1f);
        Assert.True(_r.IsInvoking(nameof(Recorder.Delayed)));
        _t.Host.Seconds(0.15f);
        // The 0.1 s call fires first although it was queued second; the 0.2 s one is still pending
        // when the component is destroyed.
        Assert.Single(Recorder.Journal, "r.Delayed");
        EngineObject.Destroy(_r);
        _t.Host.Seconds(0.5f);
        Assert.Single(Recorder.Journal, "r.Delayed");
        new GameObject("Other").AddComponent<Recorder>().Invoke("NoSuchMethod", 0f);
        Assert.Contains(_t.Errors, e => e.Contains("NoSuchMethod"));
    }

    [Fact]
    public void A_stopped_sequence_and_one_on_a_deactivated_object_do_not_resume()
    {
        var s = _r.StartCoroutine(_r.Steps(null, null));
        // StartCoroutine runs up to the first yield at once, so step0 is there before any frame.
        Assert.True(Has("r.step0"));
        _r.StopCoroutine(s);
        _t.Host.Frames(3);
        Assert.False(Has("r.step1"));

        _r.StartCoroutine(_r.Steps([null]));
        _r.gameObject.SetActive(false);
        _t.Host.Frames(3);
        Assert.False(Has("r.step1"));
        Assert.Null(_r.StartCoroutine(_r.Steps()));
    }
}
