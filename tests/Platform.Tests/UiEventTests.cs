/*
 * Drives canvases built from inline YAML with simulated mouse and touch input, and checks what
 * reaches the controls. A test builds a layout in a UiWorld, queues input on the host, runs a
 * frame to have it delivered, then reads a PointerProbe, Button, Dropdown or the raycaster's hits.
 * Screen y grows downwards, and at the default window one canvas unit is one pixel, so the
 * coordinates in the tests can be worked out from the sizes in the YAML. Objects are looked up by
 * name, so names have to stay unique among the layouts a test loads.
 */
namespace SafetyQuest.Platform.Tests;

/// <summary>Takes pointer events and writes them down.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public readonly List<string> events = new();
    public Vector2 dragSum;
    /// <summary>
    /// The starting value marks that no press has arrived yet.
    /// </summary>
    public int pointerId = int.MinValue;

    public void OnPointerDown(PointerEventData e)
    {
        events.Add("down");
        pointerId = e.pointerId;
    }

    public void OnPointerUp(PointerEventData e) => events.Add("up");

    public void OnDrag(PointerEventData e)
    {
        events.Add("drag");
        // Adding up the deltas lets a test compare them with the whole path, so a lost or doubled
        // move shows.
        dragSum += e.delta;
    }

    public void OnPointerClick(PointerEventData e) => events.Add("click");
}

/// <summary>The raycaster, pointer-over-control, press, drag, release and click routing, buttons and dropdowns.</summary>
public class UiEventTests
{
    // At the reference size the canvas is 1:1 with the screen. Back spans x 560..1360, y 240..840;
    // Front x 760..1160, y 390..690; its Child x 910..1010, y 490..590 (no handlers of its own).
    private const string Stack = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Back
                components:
                  - type: RectTransform
                    sizeDelta: [800, 600]
                  - type: Image
                  - type: PointerProbe
              - name: Front
                components:
                  - type: RectTransform
                    sizeDelta: [400, 300]
                  - type: Image
                  - type: PointerProbe
                children:
                  - name: Child
                    components:
                      - type: RectTransform
                        sizeDelta: [100, 100]
                      - type: Image
              - name: Label
                components:
                  - type: RectTransform
                    anchorMin: [0, 0]
                    anchorMax: [1, 1]
                    sizeDelta: [0, 0]
                  - type: Text
                    text: over everything, but not a target
                    raycastTarget: false
              - name: Hidden
                active: false
                components:
                  - type: RectTransform
                    anchorMin: [0, 0]
                    anchorMax: [1, 1]
                    sizeDelta: [0, 0]
                  - type: Image
        """;

    /// <summary>
    /// Top and Switched both cover x 910..1010, y 490..590, the same square as Child in the other
    /// layout. Switched comes later and would be hit first, but its Image is disabled, so it must
    /// not be found.
    /// </summary>
    private const string TopCanvas = """
        objects:
          - name: Overlay
            components:
              - type: Canvas
                sortingOrder: 5
            children:
              - name: Top
                components:
                  - type: RectTransform
                    sizeDelta: [100, 100]
                  - type: Image
              - name: Switched
                components:
                  - type: RectTransform
                    sizeDelta: [100, 100]
                  - type: Image
                    enabled: false
        """;

    private static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.gameObject!.name).ToArray();

    [Fact]
    public void The_raycaster_returns_every_target_under_a_point_front_most_first()
    {
        using var ui = new UiWorld();
        ui.Build(Stack);
        ui.Build(TopCanvas);
        var hits = new List<RaycastResult>();
        var es = EventSystem.current;

        // The screen centre lies inside all the graphics. Hits are sorted by the canvas's
        // sortingOrder first, then by hierarchy, with children before parents and later siblings
        // before earlier ones. Label (not a raycast target), Hidden (inactive) and Switched
        // (disabled) are missing from the result.
        es.RaycastAll(new Vector2(960, 540), hits);
        Assert.Equal(["Top", "Child", "Front", "Back"], Names(hits));
        Assert.Equal([0, 1, 2, 3], hits.Select(h => h.index).ToArray());
        Assert.Equal("Overlay", hits[0].canvas!.name);

        // The same list is passed again and must be emptied by each call, or old hits would
        // remain. This point is inside Front and Back but left of Child and Top; the next one lies
        // outside Back, so nothing is hit.
        es.RaycastAll(new Vector2(800, 400), hits);
        Assert.Equal(["Front", "Back"], Names(hits));
        es.RaycastAll(new Vector2(100, 100), hits);
        Assert.Empty(hits);

        // Raising the lower canvas above the overlay puts its graphics first.
        UiWorld.Get<Canvas>("Canvas").sortingOrder = 9;
        // The new order of 9 against 5 counts at once, with no frame run in between.
        es.RaycastAll(new Vector2(960, 540), hits);
        Assert.Equal(["Child", "Front", "Back", "Top"], Names(hits));
    }

    [Fact]
    public void Pointer_over_control_is_answered_for_the_mouse_and_for_each_finger()
    {
        using var ui = new UiWorld();
        ui.Build(Stack);
        var es = EventSystem.current;

        // The mouse is over Back, finger 3 is outside it, and finger 4 is near Back's lower right
        // corner. Finger 5 was never put down, and the answer for it is false, not an error.
        ui.Host.MouseMove(600, 300);
        ui.Host.TouchDown(100, 100, finger: 3);
        ui.Host.TouchDown(1300, 800, finger: 4);
        ui.Host.Frame();
        Assert.True(es.IsPointerOverControl());
        Assert.True(es.IsPointerOverControl(EventSystem.MousePointerId));
        Assert.False(es.IsPointerOverControl(3));
        Assert.True(es.IsPointerOverControl(4));
        Assert.False(es.IsPointerOverControl(5));

        ui.Host.MouseMove(10, 10);
        ui.Host.TouchMove(900, 500, finger: 3);
        ui.Host.TouchUp(4);
        ui.Host.Frame();
        // Finger 3 is over Front at this moment, so the call without an id answers for the mouse
        // alone.
        Assert.False(es.IsPointerOverControl());
        Assert.True(es.IsPointerOverControl(3));
        // Only fingers on the screen this frame count; a lifted one is gone after its last frame.
        ui.Host.Frame();
        Assert.False(es.IsPointerOverControl(4));
    }

    public static TheoryData<bool> Pointers => new() { true, false };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void Drags_sum_to_the_movement_and_the_release_goes_to_the_control_that_took_the_press(bool mouse)
    {
        using var ui = new UiWorld();
        ui.Build(Stack);
        var front = UiWorld.Get<PointerProbe>("Front");
        var back = UiWorld.Get<PointerProbe>("Back");
        // The second and third points are equal, so of the five moves one has no distance and must
        // not raise a drag: four drags are expected. The last two points lie outside Front.
        Vector2[] path = [new(960, 540), new(970, 545), new(970, 545), new(1000, 600), new(1200, 800), new(1300, 820)];

        // The press lands on Child, which has no handlers: its parent Front takes it.
        if (mouse) ui.Host.MousePress(path[0].X, path[0].Y);
        else ui.Host.TouchDown(path[0].X, path[0].Y, finger: 2);
        ui.Host.Frame();
        for (int i = 1; i < path.Length; i++)
        {
            if (mouse) ui.Host.MousePress(path[i].X, path[i].Y);
            else ui.Host.TouchMove(path[i].X, path[i].Y, finger: 2);
            ui.Host.Frame();
        }
        if (mouse) ui.Host.MouseRelease();
        else ui.Host.TouchUp(2);
        ui.Host.Frame();

        // The sum is (340, 280), the whole path. Front, having taken the press, keeps receiving
        // drags after the pointer has left it.
        Assert.Equal(path[^1] - path[0], front.dragSum);
        Assert.Equal("down", front.events[0]);
        Assert.Equal("up", front.events[^1]);
        Assert.Equal(4, front.events.Count(e => e == "drag"));
        // Released over Back: Front gets its release but no click; Back hears nothing.
        Assert.DoesNotContain("click", front.events);
        Assert.Empty(back.events);
        // A finger's number is passed on as the pointer id, while the mouse has its own constant.
        Assert.Equal(mouse ? EventSystem.MousePointerId : 2, front.pointerId);
    }

    [Fact]
    public void A_press_and_release_over_the_same_control_is_a_click()
    {
        using var ui = new UiWorld();
        ui.Build(Stack);
        var front = UiWorld.Get<PointerProbe>("Front");
        var back = UiWorld.Get<PointerProbe>("Back");

        // Click and Tap run the frames they need themselves, so the events can be read straight
        // away. The first point is on Front but beside Child, the second is on Back but outside
        // Front.
        ui.Host.Click(800, 420);
        ui.Host.Tap(1300, 300);
        Assert.Equal(["down", "up", "click"], front.events);
        Assert.Equal(["down", "up", "click"], back.events);

        // Press on Back, release on Front (the move is delivered as a drag first): neither clicks.
        ui.Host.MousePress(600, 300);
        ui.Host.Frame();
        ui.Host.MouseRelease(800, 420);
        ui.Host.Frame();
        // The probe's list is not cleared, so the first three entries are from the tap above.
        // Front still has just its own three: a release over it without a press there tells it
        // nothing.
        Assert.Equal(["down", "up", "click", "down", "drag", "up"], back.events);
        Assert.Equal(3, front.events.Count);
    }

    private const string Buttons = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Ok
                components:
                  - type: RectTransform
                    sizeDelta: [300, 120]
                  - type: Image
                  - type: Button
                children:
                  - name: Label
                    components:
                      - type: RectTransform
                        anchorMin: [0, 0]
                        anchorMax: [1, 1]
                        sizeDelta: [0, 0]
                      - type: Text
                        text: OK
        """;

    /// <summary>
    /// The button is 300 by 120 at the centre, so it covers x 810..1110, y 480..600. The second row
    /// moves between two points inside it and still clicks; x = 1200 in the next two rows is
    /// outside.
    /// </summary>
    [Theory]
    // press at, release at, interactable -> clicks
    [InlineData(960f, 540f, 960f, 540f, true, 1)]
    [InlineData(1000f, 520f, 1080f, 590f, true, 1)]
    [InlineData(960f, 540f, 1200f, 540f, true, 0)]
    [InlineData(1200f, 540f, 960f, 540f, true, 0)]
    [InlineData(960f, 540f, 960f, 540f, false, 0)]
    public void A_button_clicks_once_for_a_press_and_release_over_it(float px, float py, float rx, float ry, bool interactable, int clicks)
    {
        using var ui = new UiWorld();
        ui.Build(Buttons);
        var button = UiWorld.Get<Button>("Ok");
        button.interactable = interactable;
        int count = 0;
        button.onClick.AddListener(() => count++);

        ui.Host.MousePress(px, py);
        ui.Host.Frame();
        ui.Host.MouseRelease(rx, ry);
        ui.Host.Frame();
        // The extra frames would bring out a second click that arrives late.
        ui.Host.Frames(3);
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_button_tints_for_hover_press_and_disabled_or_shows_its_pressed_picture()
    {
        using var ui = new UiWorld();
        ui.Build(Buttons);
        var button = UiWorld.Get<Button>("Ok");
        var image = UiWorld.Get<Image>("Ok");
        // The three colour channels differ, so the checks can tell a tint multiplied onto the
        // picture's colour from one that replaces it. The tint shows in drawColor alone; color
        // stays as set here.
        image.color = new Color(1f, 0.5f, 0.25f, 1f);

        ui.Host.MouseMove(100, 100);
        ui.Host.Frame();
        Assert.Equal(image.color * button.normalColor, image.drawColor);

        ui.Host.MouseMove(960, 540);
        ui.Host.Frame();
        Assert.Equal(image.color * button.highlightedColor, image.drawColor);

        ui.Host.MousePress(960, 540);
        ui.Host.Frame();
        Assert.True(button.isPressed);
        Assert.Equal(image.color * button.pressedColor, image.drawColor);
        Assert.Null(image.activeSprite);

        // Dragged off while held: not pressed any more, and back again.
        ui.Host.MousePress(1300, 540);
        ui.Host.Frame();
        Assert.False(button.isPressed);
        Assert.Equal(image.color * button.normalColor, image.drawColor);
        ui.Host.MousePress(960, 540);
        ui.Host.Frame();
        Assert.True(button.isPressed);

        // With a pressed picture, the picture shows the press instead of the tint.
        var pressedPicture = Sprite.Create(new Texture("pressed.png", "pressed", 64, 64, readable: false));
        button.pressedSprite = pressedPicture;
        // The picture is swapped in at once, as the button is still held and no frame has run. The
        // tint goes back to normal in the same step, so the press is not shown twice.
        Assert.Same(pressedPicture, image.activeSprite);
        Assert.Equal(image.color * button.normalColor, image.drawColor);
        ui.Host.MouseRelease();
        ui.Host.Frame();
        Assert.False(button.isPressed);
        Assert.Null(image.activeSprite);

        button.interactable = false;
        // Disabling also takes effect without a frame, and the disabled tint wins although the
        // mouse is still over the button.
        Assert.Equal(image.color * button.disabledColor, image.drawColor);
    }

    [Fact]
    public void A_fade_on_a_button_picture_keeps_its_colour_and_the_press_tint_on_top()
    {
        using var ui = new UiWorld();
        ui.Build(Buttons);
        var image = UiWorld.Get<Image>("Ok");
        var label = UiWorld.Get<Text>("Label");
        image.color = new Color(1f, 0.5f, 0.25f, 1f);
        var fade = Tween.Fade(image, 0f, 0.5f).SetEase(Ease.Linear);
        Tween.Fade(label, 0.5f, 0.5f);
        ui.Host.Seconds(0.25f);
        // Halfway through a linear fade alpha is about 0.5. It falls by 2 a second, so the range
        // allows for 0.05 s, or three frames of 1/60 s, either way.
        Assert.InRange(image.color.a, 0.4f, 0.6f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, image.color.a), image.color);
        ui.Host.Seconds(0.5f);
        Assert.True(fade.isComplete);
        Assert.Equal(0f, image.color.a);
        Assert.Equal(0.5f, label.color.a, 3);

        ui.Host.MousePress(960, 540);
        ui.Host.Frame();
        // The pressed tint of 0.78 multiplies the picture's own channels: 0.5 becomes 0.39 and
        // 0.25 becomes 0.195. Alpha stays at the 0 the fade left, so a press does not make a faded
        // button visible again.
        Assert.Equal(new Color(0.78f, 0.39f, 0.195f, 0f), image.drawColor);
    }

    /// <summary>
    /// The caption is linked by the child's id, not its name, and has no text of its own; "Green"
    /// has to come from selectedIndex 1 when the layout is built.
    /// </summary>
    private const string Picker = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Picker
                components:
                  - type: RectTransform
                    sizeDelta: [500, 120]
                  - type: Image
                  - type: Dropdown
                    captionText: {ref: caption/Text}
                    options: [Red, Green, Blue]
                    selectedIndex: 1
                children:
                  - id: caption
                    name: Caption
                    components:
                      - type: RectTransform
                        anchorMin: [0, 0]
                        anchorMax: [1, 1]
                        sizeDelta: [0, 0]
                      - type: Text
        """;

    [Fact]
    public void A_dropdown_sets_values_with_or_without_telling_its_listeners()
    {
        using var ui = new UiWorld();
        ui.Build(Picker);
        var dropdown = UiWorld.Get<Dropdown>("Picker");
        var caption = UiWorld.Get<Text>("Caption");
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Green", caption.text);

        // The quiet setter changes the value and the caption but calls no listener, which is why
        // heard holds no 2 further down.
        dropdown.SetValueWithoutNotify(2);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Blue", caption.text);
        dropdown.value = 0;
        // Setting the value it already has is no change, so listeners hear 0 once.
        dropdown.value = 0;
        Assert.Equal([0], heard);

        // As the settings panel fills its language list.
        dropdown.ClearOptions();
        dropdown.AddOptions(["English(en)", "Spanish(es)"]);
        // The options must be in place before the choice, because an index outside the current
        // list is ignored. Listeners hear nothing through the whole refill.
        dropdown.SetValueWithoutNotify(1);
        Assert.Equal(["English(en)", "Spanish(es)"], dropdown.options);
        Assert.Equal("Spanish(es)", caption.text);
        Assert.Equal([0], heard);
    }

    /// <summary>
    /// The picker has three options, so 0 to 2 are valid; 3 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_dropdown_ignores_an_entry_it_does_not_have(int index)
    {
        using var ui = new UiWorld();
        ui.Build(Picker);
        var dropdown = UiWorld.Get<Dropdown>("Picker");
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);

        // Both ways of setting are tried. Each must leave the value at 1, and the warning names
        // the object and the refused index so that the faulty caller can be found.
        dropdown.value = index;
        dropdown.SetValueWithoutNotify(index);
        Assert.Equal(1, dropdown.value);
        Assert.Empty(heard);
        Assert.Contains(ui.T.Warnings, w => w.Contains("Picker") && w.Contains($"entry {index}"));
    }

    [Fact]
    public void A_dropdown_opens_its_list_and_a_pick_sets_the_value_while_a_click_elsewhere_only_closes()
    {
        using var ui = new UiWorld();
        ui.Build(Picker);
        var dropdown = UiWorld.Get<Dropdown>("Picker");
        var heard = new List<int>();
        dropdown.onValueChanged.AddListener(heard.Add);

        ui.Host.Click(960, 540);
        Assert.True(dropdown.isExpanded);
        // Items are numbered from 0, so "Item 2" is the third option, Blue. The dropdown covers y
        // 480..600, which makes 600 the highest place a list below it can start.
        var blue = UiWorld.ScreenRect("Item 2");
        Assert.True(blue.y >= 600f, "the list opens below the dropdown");
        ui.Host.Click(blue.center.X, blue.center.Y);
        ui.Host.Frame();
        Assert.False(dropdown.isExpanded);
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.Equal(2, dropdown.value);
        Assert.Equal([2], heard);
        Assert.Equal("Blue", UiWorld.Get<Text>("Caption").text);

        ui.Host.Click(960, 540);
        Assert.True(dropdown.isExpanded);
        // This point is on neither the dropdown nor its list. Closing this way keeps the value, so
        // heard still has the single pick.
        ui.Host.Click(100, 100);
        ui.Host.Frame();
        Assert.False(dropdown.isExpanded);
        Assert.Equal([2], heard);
    }
}
