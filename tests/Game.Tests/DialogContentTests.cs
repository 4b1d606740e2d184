/*
 * Checks the shipped dialog content against a booted game world, so that a gap in it fails here by
 * name. Some tests read the YAML files straight from the content folder and compare them with each
 * other or with what the localization and resource lookups can find; others load layouts, the box
 * template or the demo scene as the game does. The broad scans collect their gaps in a list and
 * fail once at the end, so one run shows them all. Since an empty scan would pass unnoticed, they
 * also demand that something was found.
 */
using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace SafetyQuest.Tests;

/// <summary>The dialog content as shipped: strings in both languages, narration clips, layouts, the box and the demo.</summary>
public class DialogContentTests : IDisposable
{
    private readonly GameWorld _g = new();

    /// <summary>
    /// The world must be booted before a test body runs, because the tests rely on what booting
    /// sets up, such as the dialog service instance and the localization tables.
    /// </summary>
    public DialogContentTests() => _g.Boot();

    public void Dispose() => _g.Dispose();

    private string Root => _g.World.Content.Root;

    private static readonly string[] Locales = ["en", "es"];
    private static readonly string[] VoiceFolders = [Narration.TurboVoice, Narration.MultilingualVoice];

    /// <summary>
    /// Reads the string files of one language directly rather than through Localization, so the
    /// comparison sees what each file really holds. Tables come lazily, in ordinal file name order,
    /// each named after its file without the extension.
    /// </summary>
    private IEnumerable<(string table, Dictionary<string, string> entries)> Tables(string code)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "strings", code), "*.yaml").Order(StringComparer.Ordinal))
        {
            var stream = new YamlStream();
            using (var reader = new StreamReader(file)) stream.Load(reader);
            var entries = new Dictionary<string, string>();
            // An empty file, or one whose root is not a mapping, still yields its table with no
            // entries, so its keys are reported as missing instead of the table dropping out. A
            // value that is not a plain scalar is read as "".
            if (stream.Documents.Count > 0 && stream.Documents[0].RootNode is YamlMappingNode map)
                foreach (var (k, v) in map.Children)
                    entries[((YamlScalarNode)k).Value!] = (v as YamlScalarNode)?.Value ?? "";
            yield return (Path.GetFileNameWithoutExtension(file), entries);
        }
    }

    [Fact]
    public void Every_string_table_has_the_same_keys_in_both_languages()
    {
        // Keys are sorted so that their order within a file does not matter; only their presence
        // counts.
        var en = Tables("en").ToDictionary(t => t.table, t => t.entries.Keys.Order(StringComparer.Ordinal).ToArray());
        var es = Tables("es").ToDictionary(t => t.table, t => t.entries.Keys.Order(StringComparer.Ordinal).ToArray());
        // Table names are compared first. The loop below indexes the Spanish tables by English
        // name and would otherwise throw on a missing table before its helpful message could be
        // built.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), es.Keys.Order(StringComparer.Ordinal));
        foreach (var (table, keys) in en)
        {
            Assert.True(keys.SequenceEqual(es[table]),
                $"{table}: only in en: [{string.Join(", ", keys.Except(es[table]))}], only in es: [{string.Join(", ", es[table].Except(keys))}]");
        }
    }

    [Fact]
    public void Every_text_the_content_names_is_in_both_languages()
    {
        // Group 1 is the table, up to the first slash, and group 2 the key, up to a space or
        // closing brace: "{text: DemoDialogs/demoMessage}" gives "DemoDialogs" and "demoMessage".
        var named = new Regex(@"\{text:\s*([^/}\s]+)/([^}\s]+)\s*\}");
        var missing = new List<string>();
        int count = 0;
        foreach (var file in Directory.GetFiles(Root, "*.yaml", SearchOption.AllDirectories))
        {
            // The string tables are what the references point to, so their own text is not
            // searched for references.
            if (file.StartsWith(Path.Combine(Root, "strings"), StringComparison.Ordinal)) continue;
            foreach (Match m in named.Matches(File.ReadAllText(file)))
            {
                count++;
                foreach (var code in Locales)
                    if (!Localization.HasString(m.Groups[1].Value, m.Groups[2].Value, Localization.GetLocale(code)!))
                        missing.Add($"{Path.GetRelativePath(Root, file)}: {m.Groups[1].Value}/{m.Groups[2].Value} ({code})");
            }
        }
        // Guards against a pattern that no longer matches the content: with no references found,
        // the list of missing strings would be empty and the test would pass.
        Assert.True(count > 20, "no {text: ...} references found");
        Assert.True(missing.Count == 0, "missing strings:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// A clip named in either language's text must exist in all four combinations of two voices and
    /// two languages. A name used only in a Spanish string is therefore looked for in the English
    /// folders too, which catches tags that differ between translations.
    /// </summary>
    [Fact]
    public void Every_clip_a_page_names_is_there_for_both_voices_and_both_languages()
    {
        var missing = new List<string>();
        var names = new HashSet<string>();
        foreach (var code in Locales)
        {
            foreach (var (table, entries) in Tables(code))
            {
                foreach (var (key, text) in entries)
                {
                    foreach (Match m in Narration.Tag.Matches(text))
                    {
                        var name = m.Groups[1].Value;
                        names.Add(name);
                        foreach (var folder in VoiceFolders)
                        {
                            foreach (var locale in Locales)
                            {
                                var clip = Resources.Load<AudioClip>(Narration.ClipPath(folder, locale, name));
                                // A clip under half a second counts as a gap as well, so a file
                                // that loads but holds next to no speech does not pass.
                                if (clip == null || clip.length < 0.5f)
                                    missing.Add($"{table}/{key} ({code}) names '{name}': {Narration.ClipPath(folder, locale, name)} is {(clip == null ? "missing" : "too short")}");
                            }
                        }
                    }
                }
            }
        }
        // One known name proves that the tag pattern still finds tags; without any names, nothing
        // would be checked.
        Assert.Contains("demo_tutorial_1", names);
        // Distinct drops the repeats that arise when one text names the same missing clip twice.
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void The_tutorial_layouts_offer_the_buttons_their_steps_need()
    {
        var service = DialogManager.Instance!;
        Assert.NotNull(service.dialogPrefab);
        Assert.NotNull(service.sampleModal);
        Assert.NotNull(service.tutorialInitial);
        Assert.NotNull(service.tutorialSingle);
        // A middle page needs back and forward, and the last page back and a way out: one button cannot carry both.
        foreach (var (role, layout) in new[] { ("tutorialSubsequent", service.tutorialSubsequent), ("tutorialEnd", service.tutorialEnd) })
        {
            Assert.NotNull(layout);
            Assert.True(layout!.hasTwoButtons, $"{role} layout '{layout.name}' has one button; its page could not go both ways");
        }
    }

    /// <summary>
    /// xUnit reads this static data without an instance of the class, so the booted world cannot be
    /// used and the folder is found through ContentStore.Locate. Files without the ModalData type
    /// line are passed over, as they could not be loaded as layouts. A new layout file becomes a
    /// test case by itself.
    /// </summary>
    public static TheoryData<string> LayoutNames()
    {
        var data = new TheoryData<string>();
        var dir = Path.Combine(ContentStore.Locate(), "data", "dialogs");
        foreach (var file in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
            if (File.ReadAllText(file).Contains("type: ModalData")) data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void Every_layout_has_the_labels_and_pictures_it_asks_for(string name)
    {
        var layout = _g.World.Content.Load<ModalData>("data/dialogs/" + name);
        Assert.NotNull(layout);
        // Only the labels of buttons the layout really uses are required, and a label counts as
        // absent both when it is null and when it is empty. Pictures are likewise required only
        // where the layout's own flags ask for them.
        if (layout!.hasTwoButtons)
        {
            Assert.False(layout.leftText?.IsEmpty ?? true, "no left label");
            Assert.False(layout.rightText?.IsEmpty ?? true, "no right label");
        }
        else Assert.False(layout.middleText?.IsEmpty ?? true, "no middle label");
        if (layout.isCharacterDialog) Assert.NotNull(layout.characterSprite);
        if (layout.hasModalIcon) Assert.NotNull(layout.modalIcon);
        Assert.NotEqual(GameStateManager.State.Paused, layout.gameState);
    }

    [Fact]
    public void The_dialog_box_has_every_part_and_animates_out_within_half_a_second()
    {
        var template = _g.World.Content.Load<Template>("templates/DialogBox")!;
        var box = template.Instantiate().GetComponent<ModalDialog>()!;
        Assert.NotNull(box.dialogMessage);
        Assert.NotNull(box.leftButton);
        Assert.NotNull(box.rightButton);
        Assert.NotNull(box.middleButton);
        Assert.NotNull(box.characterDialogArt!.GetComponent<Image>());
        Assert.NotNull(box.genericDialogArt);
        Assert.NotNull(box.modalIcon!.GetComponent<Image>());
        Assert.NotNull(box.particleEffectPrefab);
        Assert.NotNull(box.paragraphText);
        Assert.NotNull(box.leftButtonText);
        Assert.NotNull(box.rightButtonText);
        Assert.NotNull(box.middleButtonText);
        Assert.Equal("Dialog", box.audioSource!.outputAudioMixerGroup!.name);
        Assert.False(box.audioSource.playOnAwake);
        Assert.True(box.dialogMessage!.fontSize >= 40f);
        foreach (var b in new[] { box.leftButton!, box.rightButton!, box.middleButton! })
        {
            var size = b.GetComponent<RectTransform>()!.sizeDelta;
            // Both sides must reach 120 units, so a wide but flat button of 200 by 80 would fail.
            Assert.True(size.X >= 120f && size.Y >= 120f, $"{b.gameObject.name} is smaller than a touch target");
            // Either a pressed sprite or a pressed colour that differs from the normal one is
            // enough.
            Assert.True(b.pressedSprite != null || b.pressedColor != b.normalColor, $"{b.gameObject.name} has no pressed state");
        }

        var controller = box.animator!.controller!;
        Assert.Contains(controller.parameters, p => p.name == "dialIn" && p.type == AnimatorParameterType.Trigger);
        Assert.Contains(controller.parameters, p => p.name == "dialOut" && p.type == AnimatorParameterType.Trigger);
        // The length is found by following the controller: the any-state transition on dialOut
        // names a state, the state names a clip, and the clip has the length. Each Single throws
        // if its step has no match or more than one, so an ambiguous way out fails too. The lower
        // bound of 0.05 s rules out an empty clip.
        var outState = controller.anyState.Single(t => t.when.Contains("dialOut")).to;
        var outClip = controller.states.Single(s => s.name == outState).clip;
        Assert.InRange(controller.clips.Single(c => c.name == outClip).length, 0.05f, 0.5f);
    }

    [Theory]
    [InlineData("en", "Hi, I'm Wuzzo!", "Next")]
    [InlineData("es", "¡Hola, soy Wuzzo!", "Siguiente")]
    public void The_dialog_demo_opens_with_its_narrated_tutorial(string code, string opening, string next)
    {
        // The language is chosen before the scene loads, so the first page must open in it. The
        // log is then cleared, so the check for no errors covers only the demo.
        Localization.SelectedLocale = Localization.GetLocale(code);
        _g.ClearLog();
        ManageScenes.instance!.LoadScene("DemoDialog");
        _g.Host.Frames(3);
        Assert.Empty(_g.Errors);
        var box = DialogManager.Instance!.CurrentDialog!;
        Assert.StartsWith(opening, box.dialogMessage!.text);
        Assert.Equal(next, box.middleButton!.GetComponentInChildren<Text>()!.text);
        Assert.Contains($"Playing audio: demo_tutorial_1 for model: eleven_multilingual_v2, locale: {code}", _g.Infos);
        Assert.Equal(GameStateManager.State.Interacting, GameStateManager.state);

        // Leaving the demo takes its dialog along.
        ManageScenes.instance!.ReturnToMenu();
        // The frames let the scene change finish before the dialog is looked for. The service
        // itself must survive it, as it is asked again here, and the state must be back to
        // Playing.
        _g.Host.Frames(2);
        Assert.Null(DialogManager.Instance!.CurrentDialog);
        Assert.Equal(GameStateManager.State.Playing, GameStateManager.state);
    }
}
