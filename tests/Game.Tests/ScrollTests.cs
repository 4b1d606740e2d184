/*
 * Tests ScrollView in two settings: layout and travel limits on a small strip made in code, and
 * mouse dragging on the award shelf's strip in the real menu. The layout tests call AutoLayout
 * before UpdateScrollBounds, then compare positions and limits. The drag tests open the awards
 * view first, which finds the screen point to press, then feed mouse input and run a frame after
 * it, since the list reacts during frames. X is 0 at the start of the strip and goes negative
 * towards its end.
 */
namespace SafetyQuest.Tests;

/// <summary>The scroll list's layout and bounds, on a strip built for the case.</summary>
public class ScrollLayoutTests : IDisposable
{
    private readonly GameWorld _g = new();

    public ScrollLayoutTests() => _g.Host.Start();

    public void Dispose() => _g.Dispose();

    private static RectTransform Rect(string name, Transform? parent, float width, float height = 4f)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<RectTransform>();
        r.sizeDelta = new Vector2(width, height);
        return r;
    }

    /// <summary>
    /// Builds a list whose content is 10 by 8, in a window of the given width. The content's pivot
    /// lies on its left edge, so its anchored X is where the strip begins.
    /// </summary>
    private static ScrollView Strip(float windowWidth, out RectTransform content)
    {
        var list = new GameObject("List").AddComponent<ScrollView>();
        content = Rect("Content", list.transform, 10f, 8f);
        content.pivot = new Vector2(0f, 0.5f);
        list.content = content;
        list.viewport = Rect("Window", list.transform, windowWidth);
        return list;
    }

    [Fact]
    public void Rectangles_stand_left_to_right_after_the_margin()
    {
        var list = Strip(30f, out var content);
        foreach (var w in new[] { 10f, 20f, 5f }) Rect("Item", content.transform, w, 6f);

        list.AutoLayout();
        list.UpdateScrollBounds();

        var lefts = Enumerable.Range(0, 3).Select(i => content.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!);
        // The margin is 11.5 and the gap 1: 11.5 + 10 + 1 = 22.5, then 22.5 + 20 + 1 = 43.5. The
        // last item ends at 48.5, and another margin makes the content 60 wide.
        Assert.Equal([11.5f, 22.5f, 43.5f], lefts.Select(r => r.anchoredPosition.X));
        Assert.All(lefts, r => Assert.Equal(new Vector2(0f, 0.5f), r.pivot));
        Assert.Equal(new Vector2(60f, 6f), content.sizeDelta);
        // A strip 60 wide in a window 30 wide can travel 30 to the left, and no further right than
        // 0.
        Assert.Equal(new Vector2(-30f, 0f), list.minPosition);
        Assert.Equal(Vector2.Zero, list.maxPosition);
    }

    [Theory]
    [InlineData(0, 22f)]
    [InlineData(2, 35.4f)]
    public void Items_that_are_not_rectangles_count_the_default_width(int items, float width)
    {
        // Plain objects have no width of their own and count 5.7: two give 11.5 + 5.7 + 1 + 5.7 +
        // 11.5 = 35.4. With none, two margins less one gap leave 22.
        var list = Strip(100f, out var content);
        for (int i = 0; i < items; i++) new GameObject("Item").transform.SetParent(content.transform, false);
        // Starts the strip off 0, so that the last check proves it was moved back.
        content.anchoredPosition = new Vector2(-7f, 0f);

        list.AutoLayout();
        list.UpdateScrollBounds();

        if (items == 2)
        {
            Assert.Equal(new Vector3(11.5f, 0f, 0f), content.transform.GetChild(0).localPosition);
            Assert.Equal(18.2f, content.transform.GetChild(1).localPosition.X, 4);
        }
        Assert.Equal(width, content.sizeDelta.X, 4);
        // With no rectangles to measure, the height keeps the 8 that Strip gave it.
        Assert.Equal(8f, content.sizeDelta.Y);
        // Narrower than its window: no travel, and the strip is put at the start at once.
        Assert.Equal(Vector2.Zero, list.minPosition);
        Assert.Equal(Vector2.Zero, content.anchoredPosition);
    }
}

/// <summary>Dragging the award shelf's video strip in the real menu with the mouse.</summary>
public class ScrollDragTests : IDisposable
{
    private readonly MenuWorld _m = new();
    private ScrollView _list = null!;
    private Vector2 _centre;

    public void Dispose() => _m.Dispose();


    /// <summary>The awards view with every video award earned and five more, so the strip is twice its window.</summary>
    private void OpenAwards()
    {
        // The records are changed before the menu opens, so the shelf is built from them with no
        // call to RefreshAwards here.
        _m.Open(3, true, beforeMenu: () =>
        {
            foreach (var r in SaveData.saveFile.videoAwards) r.collected = true;
            for (int i = 0; i < 5; i++) SaveData.saveFile.videoAwards.Add(new SaveData.ItemData { collected = true });
        });
        _m.Settle();
        _list = _m.Menu.awardsMenu!.videoScrollView!;
        Assert.True(_list.minPosition.X < -20f, "the strip should be wider than its window");
        var area = _list.inputCollider!.transform;
        var mid = area.position + new Vector3(((BoxCollider2D)_list.inputCollider).offset.X, 0f, 0f);
        var screen = Camera.main!.WorldToScreenPoint(mid);
        _centre = new Vector2(screen.X, screen.Y);
        // Drops what opening logged, so the tests count only messages from their own input.
        _m.G.ClearLog();
    }

    private float X => _list.content!.anchoredPosition.X;

    /// <summary>
    /// The strip's travel for a pointer move of 20 pixels: the pixels divided by the content's
    /// scale, times the sensitivity.
    /// </summary>
    private float Step => 20f / _list.content!.transform.localScale.X * _list.sensitivity;

    private void Press(float dx = 0f)
    {
        _m.G.Host.MousePress(_centre.X + dx, _centre.Y);
        _m.G.Host.Frame();
    }

    /// <summary>
    /// Moves the pointer in steps of dx with the button held, one frame a step. It goes on from the
    /// current mouse position and keeps its height, so after a press outside the area it stays
    /// outside.
    /// </summary>
    private void MoveBy(float dx, int frames)
    {
        var host = _m.G.Host;
        for (int i = 0; i < frames; i++)
        {
            var p = Input.mousePosition;
            host.MousePress(p.X + dx, p.Y);
            host.Frame();
        }
    }

    private void Release()
    {
        _m.G.Host.MouseRelease();
        _m.G.Host.Frame();
    }

    [Fact]
    public void A_drag_moves_the_strip_and_it_glides_on_to_a_stop()
    {
        OpenAwards();
        Press();
        Assert.Contains(_m.G.Infos, l => l.StartsWith("[ScrollView] Mouse DOWN inside collider at (", StringComparison.Ordinal));
        MoveBy(-20f, 1);
        Assert.Equal(-Step, X, 3);
        MoveBy(-20f, 5);
        Assert.True(_list.isDragging);
        // A dragging frame logs one message: 1 for the press, 1 for the first move and 5 for the
        // rest.
        Assert.Equal(7, _m.G.Infos.Count(l => l.StartsWith("[ScrollView] Dragging INSIDE collider at", StringComparison.Ordinal)));

        Release();
        Assert.Contains("[ScrollView] Mouse UP", _m.G.Infos);
        float atRelease = X;
        _m.G.Host.Frame();
        Assert.True(X < atRelease, "the strip should glide on after release");
        var v = _list.currentVelocity.X;
        _m.G.Host.Frame();
        // A gliding frame multiplies the velocity by inertiaMultiplier, which is what brings the
        // strip to a stop.
        Assert.Equal(v * _list.inertiaMultiplier, _list.currentVelocity.X, 3);

        Assert.True(_m.G.Host.RunUntil(() => _list.currentVelocity == Vector2.Zero, 10f));
        Assert.InRange(X, _list.minPosition.X, 0f);
    }

    [Fact]
    public void Past_the_start_the_strip_gives_way_only_elastically_and_springs_back()
    {
        OpenAwards();
        Press();
        MoveBy(20f, 1);
        Assert.Equal(Step * _list.elasticity, X, 4);
        MoveBy(20f, 10);
        // Eleven moves of 20 pixels would be 11 steps inside the limits, yet here the strip gives
        // way by no more than one.
        Assert.InRange(X, 0.01f, Step);
        Release();
        float before = X;
        Assert.True(_m.G.Host.RunUntil(() => X < 0.01f, 5f));
        Assert.True(X < before);
        Assert.InRange(X, -0.05f, 0.01f);
    }

    [Fact]
    public void A_press_and_release_without_moving_leaves_it_still()
    {
        OpenAwards();
        Press();
        Release();
        _m.G.Host.Frames(3);
        Assert.Equal(Vector2.Zero, _list.currentVelocity);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_press_outside_is_logged_and_changes_nothing()
    {
        OpenAwards();
        _m.G.Host.MousePress(_centre.X, 40f);
        _m.G.Host.Frame();
        Assert.Contains(_m.G.Infos, l => l.StartsWith("[ScrollView] Mouse DOWN OUTSIDE collider at (", StringComparison.Ordinal));
        MoveBy(-30f, 3);
        Assert.False(_list.isDragging);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void Leaving_the_area_ends_the_drag_and_the_strip_glides_from_the_next_frame()
    {
        OpenAwards();
        Press();
        MoveBy(-20f, 3);
        float x = X;
        // The pointer jumps out of the area in a single frame. That frame ends the drag and leaves
        // the strip where it was, though the pointer moved 20 pixels; the glide begins one frame
        // later.
        _m.G.Host.MousePress(Input.mousePosition.X - 20f, 40f);
        _m.G.Host.Frame();
        Assert.False(_list.isDragging);
        Assert.Contains(_m.G.Infos, l => l.StartsWith("[ScrollView] Dragging, but pointer LEFT collider at (", StringComparison.Ordinal));
        Assert.Equal(x, X);
        _m.G.Host.Frame();
        Assert.True(X < x);
    }

    [Fact]
    public void Leaving_the_awards_view_eases_the_strip_back_to_its_start()
    {
        OpenAwards();
        Press();
        MoveBy(-25f, 8);
        Release();
        Assert.True(_m.G.Host.RunUntil(() => _list.currentVelocity == Vector2.Zero, 10f));
        float far = X;
        Assert.True(far < -5f);

        _m.Menu.SetCurrentView(_m.Menu.homeView, "x");
        _m.G.Host.Frame();
        // The first frame of the reset leaves 0.8 of the distance: from -10 the strip would be at
        // -8.
        Assert.Equal(far * 0.8f, X, 3);
        Assert.True(_m.G.Host.RunUntil(() => !_list.isResetting, 3f));
        Assert.Equal(0f, X);
        Assert.Single(_m.G.Infos, l => l == "[ScrollView] Smoothly resetting scroll because we left a resetOnLeaveView.");

        _m.Menu.SetCurrentView(_m.Menu.awardsView, "awards");
        _m.G.Host.Frames(5);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_frame_without_time_keeps_the_strip_finite()
    {
        OpenAwards();
        Press();
        MoveBy(-20f, 2);
        // With the time scale at 0 a frame has no length, and a speed found by dividing by it
        // would be infinite or NaN. The last velocity has to be kept instead, so that the glide
        // after the release starts from a finite number.
        var v = _list.currentVelocity;
        Time.timeScale = 0f;
        MoveBy(-20f, 2);
        Assert.True(float.IsFinite(X));
        Assert.Equal(v, _list.currentVelocity);
        Time.timeScale = 1f;
        Release();
        _m.G.Host.Frames(3);
        Assert.True(float.IsFinite(X) && float.IsFinite(_list.currentVelocity.X));
    }

    [Fact]
    public void A_release_missed_under_an_award_pop_up_does_not_leave_the_strip_dragging()
    {
        OpenAwards();
        Press();
        MoveBy(-20f, 3);
        AwardsManager.instance!.FindAwardToDisplay("Fire Safety Award");
        _m.G.Host.MouseRelease();
        _m.G.Host.Frames(3);
        Assert.True(AwardsManager.instance!.awardsScreen);
        // While the pop-up is up the list does not act on the mouse, so the release goes unseen
        // and isDragging stays set.
        Assert.True(_list.isDragging, "the list stands still under the pop-up");

        foreach (var popup in EngineObject.FindObjectsByType<AwardAnimation>(includeInactive: true)) EngineObject.Destroy(popup.gameObject);
        Assert.True(_m.G.Host.RunUntil(() => !AwardsManager.instance!.awardsScreen, 1f));
        // The first frame after the pop-up finds the button up and ends the drag.
        _m.G.Host.Frame();
        Assert.False(_list.isDragging);
        Assert.True(_m.G.Host.RunUntil(() => _list.currentVelocity == Vector2.Zero, 10f));

        // Moving the pointer with the button up no longer moves the strip.
        float x = X;
        for (int i = 0; i < 5; i++)
        {
            _m.G.Host.MouseMove(Input.mousePosition.X + 30f, _centre.Y);
            _m.G.Host.Frame();
        }
        Assert.Equal(x, X, 3);
    }
}
