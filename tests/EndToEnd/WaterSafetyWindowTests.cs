using SafetyQuest.Platform.Hosting;

namespace SafetyQuest.EndToEnd;

/// <summary>
/// The beach in a real window, played with the mouse: every tutorial page, a card matched to its
/// shadow, one wrong drop, each safety thing dragged to its place, the award and the medal on the shelf.
/// </summary>
public class WaterSafetyWindowTests
{
    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("es", 1024, 768)]
    [InlineData("en", 1600, 600)]
    [InlineData("es", 1600, 600)]
    [InlineData("en", 1024, 768)]
    [InlineData("es", 1280, 720)]
    public void The_beach_is_played_with_the_mouse_to_its_award(string locale, int width, int height)
    {
        WindowTests.RequireDisplay();
        ShellWindow.FreshRun();
        var tag = $"{locale}-{width}x{height}";
        var shots = new List<string>();
        var options = new WindowOptions { Width = width, Height = height, MaxFrames = 9000 };
        var player = new Player(options, tag, shots, locale);
        options.BeforeFrame = player.BeforeFrame;
        try
        {
            using var host = new RaylibHost(options);
            host.Run();
        }
        finally
        {
            UserData.UseFolder(null);
        }
        Assert.True(player.Finished, "the playthrough stopped at: " + player.Step);
        Assert.True(SaveData.waterSafety.hasCompleted);
        Assert.True(SaveData.waterSafety.awardData.collected);
        foreach (var shot in shots) Assert.True(new FileInfo(shot).Length > 10_000, shot + " is missing or empty");
    }

    /// <summary>Plays the activity one frame at a time from a script that waits on what the game shows.</summary>
    private sealed class Player(WindowOptions options, string tag, List<string> shots, string locale)
    {
        private IEnumerator<bool>? _script;
        private RaylibHost _host = null!;
        private int _frame;

        public bool Finished { get; private set; }
        public string Step { get; private set; } = "start";

        public void BeforeFrame(RaylibHost host, int frame)
        {
            _host = host;
            _frame = frame;
            _script ??= Script();
            if (!Finished && !_script.MoveNext()) Finished = true;
            if (Finished) options.MaxFrames = frame;
        }

        private void Shot(string name)
        {
            var path = Path.Combine(WindowTests.ScreenshotFolder, $"water-{name}-{tag}.png");
            File.Delete(path);
            options.Screenshots[_frame] = path;
            shots.Add(path);
        }

        private static WaterSafetyManager? Beach => EngineObject.FindAnyObjectByType<WaterSafetyManager>();

        private static ModalDialog? Dialog => DialogManager.Instance?.CurrentDialog;

        private IEnumerable<bool> Wait(Func<bool> until, string step, float seconds = 20f)
        {
            Step = step;
            float start = Time.unscaledTime;
            while (!until())
            {
                if (Time.unscaledTime - start > seconds) throw new TimeoutException("waited too long for: " + step);
                yield return true;
            }
        }

        private IEnumerable<bool> Pause(float seconds)
        {
            float start = Time.unscaledTime;
            while (Time.unscaledTime - start < seconds) yield return true;
        }

        private IEnumerable<bool> Click(Vector2 p)
        {
            _host.ScriptMouse(p, true);
            yield return true;
            _host.ScriptMouse(p, false);
            yield return true;
        }

        private static Vector2 ScreenOf(Vector3 world)
        {
            var p = Camera.main!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        private IEnumerable<bool> Drag(Draggable3D thing, Vector2 to, string? shotWhileCarrying = null)
        {
            var from = ScreenOf(thing.transform.position);
            Step = "carrying " + thing.gameObject.name;
            _host.ScriptMouse(from, true);
            yield return true;
            for (int i = 1; i <= 20; i++)
            {
                _host.ScriptMouse(Vector2.Lerp(from, to, i / 20f), true);
                if (i == 14 && shotWhileCarrying != null) Shot(shotWhileCarrying);
                yield return true;
            }
            _host.ScriptMouse(to, false);
            yield return true;
            foreach (var s in Pause(0.5f)) yield return s;
        }

        private IEnumerable<bool> ReadTutorial(int stage)
        {
            foreach (var s in Wait(() => Dialog != null, "tutorial of stage " + (stage + 1))) yield return s;
            bool first = true;
            while (Dialog != null && !Dialog.dismiss)
            {
                foreach (var s in Pause(0.8f)) yield return s;
                if (first) Shot($"stage{stage + 1}-tutorial");
                first = false;
                yield return true;
                var box = Dialog!;
                var forward = box.middleButton!.gameObject.activeInHierarchy ? box.middleButton : box.rightButton!;
                foreach (var s in Click(forward.GetComponent<RectTransform>()!.GetScreenRect().center)) yield return s;
                foreach (var s in Pause(0.7f)) yield return s;
            }
            foreach (var s in Wait(() => Dialog == null && GameStateManager.state == GameStateManager.State.Playing, "tutorial closed")) yield return s;
        }

        private static Vector2 PlacePoint(GameObject place)
            => ScreenOf(place.transform.TransformPoint(place.GetComponent<BoxCollider>()!.center));

        private static Vector2 Centre(string name)
            => EngineObject.FindObjectsByType<RectTransform>().First(r => r.gameObject.name == name).GetScreenRect().center;

        private IEnumerable<bool> DragCard(string card, string shadow)
        {
            Step = "card " + card;
            var from = Centre(card);
            var to = Centre(shadow);
            _host.ScriptMouse(from, true);
            yield return true;
            for (int i = 1; i <= 12; i++)
            {
                _host.ScriptMouse(Vector2.Lerp(from, to, i / 12f), true);
                yield return true;
            }
            _host.ScriptMouse(to, false);
            yield return true;
        }

        private IEnumerator<bool> Script()
        {
            foreach (var s in Wait(() => ManageScenes.instance != null && ManageScenes.instance!.MainMenuLoaded(), "menu")) yield return s;
            Localization.SelectedLocale = Localization.GetLocale(locale);
            var director = Camera.main!.GetComponent<CameraDirector>()!;
            // From the menu as a player goes: the activities tent, then the water-safety stand.
            foreach (var stand in new[] { "Activities", "WaterSafety" })
            {
                var menu = EngineObject.FindAnyObjectByType<MenuStateManager>();
                foreach (var s in Wait(() => menu != null && !director.isBlending && (menu.splashScreen == null || !menu.splashScreen.isPlaying), "menu settled before " + stand)) yield return s;
                foreach (var s in Pause(0.5f)) yield return s;
                var thing = EngineObject.FindObjectsByType<Interactable>().First(i => i.gameObject.name == stand && i.GetComponent<BoxCollider>() != null);
                var box = thing.GetComponent<BoxCollider>()!;
                foreach (var s in Click(ScreenOf(thing.transform.TransformPoint(box.center)))) yield return s;
                foreach (var s in Pause(0.3f)) yield return s;
            }
            foreach (var s in Wait(() => Beach != null, "beach scene")) yield return s;
            var beach = Beach!;
            var drags = beach.dragManager!;
            foreach (var s in Wait(() => !director.isBlending, "camera on the beach")) yield return s;
            GameObject Place(int i) => beach.snapPoints[i].parent!;
            Draggable3D Thing(int i) => beach.spriteSwaps[i].drag!;

            foreach (var s in ReadTutorial(0)) yield return s;
            foreach (var s in Pause(0.3f)) yield return s;
            Shot("stage1");
            yield return true;
            foreach (var s in DragCard("TowelCard", "ShadowTowel")) yield return s;
            foreach (var s in Pause(0.3f)) yield return s;
            Shot("card-matched");
            yield return true;

            // The goggles on the boat: wrong, back they go with the panel.
            foreach (var s in Drag(Thing(1), PlacePoint(Place(0)))) yield return s;
            Shot("wrong");
            yield return true;
            foreach (var s in Wait(() => GameStateManager.state == GameStateManager.State.Playing, "the wrong-answer pause")) yield return s;
            foreach (var s in Pause(0.8f)) yield return s;

            for (int i = 0; i < 4; i++)
            {
                if (i == 2)
                {
                    foreach (var s in Wait(() => drags.stageIndex == 1, "stage 1 complete")) yield return s;
                    foreach (var s in ReadTutorial(1)) yield return s;
                    foreach (var s in Pause(0.6f)) yield return s;
                    Shot("stage2");
                    yield return true;
                }
                foreach (var s in Drag(Thing(i), PlacePoint(Place(i)), i == 3 ? "carrying" : null)) yield return s;
                foreach (var s in Pause(0.4f)) yield return s;
                if (i == 0) Shot("boat-done");
            }
            Shot("all-done");
            yield return true;

            foreach (var s in Wait(() => AwardsManager.instance!.awardsScreen, "award pop-up")) yield return s;
            foreach (var s in Pause(1.5f)) yield return s;
            Shot("award");
            yield return true;
            var popup = EngineObject.FindAnyObjectByType<AwardAnimation>()!;
            foreach (var s in Click(popup.acceptButton!.GetComponent<RectTransform>()!.GetScreenRect().center)) yield return s;
            foreach (var s in Wait(() => ManageScenes.instance!.MainMenuLoaded(), "back to the menu")) yield return s;
            var director2 = Camera.main!.GetComponent<CameraDirector>()!;
            foreach (var s in Pause(0.5f)) yield return s;
            foreach (var s in Wait(() => !director2.isBlending, "the shelf")) yield return s;
            foreach (var s in Pause(0.5f)) yield return s;
            Shot("shelf");
            yield return true;
            yield return true;
        }
    }
}
