/*
 * Builds a canvas of 25 labelled buttons plus one 2000-character text, then drives the pointer,
 * event system and UI service by hand and checks that the calling thread allocates no managed
 * memory. UiWorld builds the tree, the local function Step does one frame's work, and two loops
 * run it: first to warm up, then between two readings of the thread's allocation counter. The
 * asserts come after the second reading because they may allocate themselves.
 */
using System.Text;

namespace SafetyQuest.Platform.Tests;

/// <summary>A busy canvas in steady state: layout, pointer routing and text upkeep allocate nothing per frame.</summary>
public class UiSteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_a_busy_canvas_allocate_nothing()
    {
        using var ui = new UiWorld(1280, 720);
        var yaml = new StringBuilder("""
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                children:
            """).Append('\n');
        // Five columns by five rows: i = 7 gives column 2 and row 1, so the position is [780,
        // 240].
        for (int i = 0; i < 25; i++)
        {
            yaml.Append($$"""
                      - name: B{{i}}
                        components:
                          - type: RectTransform
                            anchorMin: [0, 0]
                            anchorMax: [0, 0]
                            pivot: [0, 0]
                            anchoredPosition: [{{40 + i % 5 * 370}}, {{40 + i / 5 * 200}}]
                            sizeDelta: [340, 160]
                          - type: Image
                            cornerRadius: 30
                          - type: Button
                        children:
                          - name: L{{i}}
                            components:
                              - type: RectTransform
                                anchorMin: [0, 0]
                                anchorMax: [1, 1]
                                sizeDelta: [0, 0]
                              - type: Text
                                text: "<b>Botón</b> {{i}}"
                                alignment: Center
                """).Append('\n');
        }
        ui.Build(yaml.ToString());
        var story = GameObject.Find("B0")!.AddComponent<Text>();
        // 27 characters times 75 is 2025, cut to exactly 2000 so the final count is known.
        story.text = string.Concat(Enumerable.Repeat("¡Nada con un adulto cerca! ", 75))[..2000];

        var world = ui.World;
        var es = EventSystem.current;
        var service = UiService.Get();
        Vector2[] path = [new(100, 100), new(400, 120), new(700, 300), new(1000, 500), new(200, 600)];

        void Step(int i)
        {
            var p = path[i % path.Length];
            world.Input.SetMouse(p, i % 7 < 4);
            world.Input.BeginTouches();
            world.Input.EndTouches();
            es.InputPhase();
            service.AfterUpdate();
            service.AfterLateUpdate();
            story.maxVisibleCharacters = i % 2000;
            _ = story.textInfo.characterCount;
            _ = es.IsPointerOverControl();
        }

        // Fifty steps cover the full 35-step cycle of five places and seven press states, so
        // one-time allocations fall before the first reading.
        for (int i = 0; i < 50; i++) Step(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 50; i < 350; i++) Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The visible limit stands at 349 after the last step, yet the count still covers the
        // whole text.
        Assert.Equal(2000, story.textInfo.characterCount);
        // 25 buttons with their labels, and the story.
        Assert.Equal(51, GameObject.Find("Canvas")!.GetComponentsInChildren<Graphic>().Length);
    }
}
