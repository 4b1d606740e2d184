/*
 * Checks how the static Localization class picks a locale, looks up strings and refreshes the text
 * bindings in a scene. Each test starts a UiWorld, or a TestWorld over a temporary content folder,
 * and then reads Localization, the texts on screen or the warnings and errors the world has
 * collected. A failed lookup gives back the key, and bad content ends as a logged error, not as an
 * exception. Several expected errors name a line of the YAML written by the test, so adding a line
 * above it changes the number.
 */
using System.Collections;

namespace SafetyQuest.Platform.Tests;

using Localization = SafetyQuest.Platform.Localization.Localization;

/// <summary>Waits for the localization start-up in a sequence, then notes it.</summary>
public sealed class WaitsForLocalization : Behaviour
{
    public bool ready;

    protected internal override void Start() => StartCoroutine(Wait());

    /// <summary>
    /// Yielding the operation holds the sequence until start-up is done, so ready turns true only
    /// if the operation really completes and wakes its waiters.
    /// </summary>
    private IEnumerator Wait()
    {
        yield return Localization.InitializationOperation;
        ready = true;
    }
}

/// <summary>Locales, string tables, localized strings in scene files, bindings and missing keys.</summary>
public class LocalizationTests
{
    /// <summary>
    /// The Text components carry no text of their own, so whatever they show was put there by their
    /// bindings.
    /// </summary>
    private const string Bound = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Greeting
                components:
                  - type: Text
                  - type: LocalizedTextBinding
                    stringReference: {text: Test/hello}
              - name: Farewell
                components:
                  - type: Text
                  - type: LocalizedTextBinding
                    stringReference: {text: Test/bye}
              - name: Waiter
                components:
                  - type: WaitsForLocalization
        """;

    /// <summary>
    /// The language part of the culture decides: es-MX has no locale of its own and still gives es.
    /// A language without a locale, such as fr-FR, and an empty culture give en.
    /// </summary>
    [Theory]
    [InlineData("es-ES", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("en-US", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void The_first_locale_follows_the_system_language(string culture, string code)
    {
        using var ui = new UiWorld(culture: culture);
        Assert.Equal(code, Localization.SelectedLocale!.code);
        Assert.Equal(["English(en)", "Spanish(es)"], Localization.AvailableLocales.Select(l => l.displayName));
        Assert.Equal(["en", "es"], Localization.AvailableLocales.Select(l => l.code));
    }

    [Fact]
    public void A_locale_switch_refreshes_every_enabled_binding_and_is_announced_once()
    {
        using var ui = new UiWorld();
        ui.Build(Bound);
        var greeting = UiWorld.Get<Text>("Greeting");
        var farewell = UiWorld.Get<Text>("Farewell");
        // The waiter has already been resumed by the time Build returns, so the texts below are
        // read after start-up.
        Assert.True(UiWorld.Get<WaitsForLocalization>("Waiter").ready);
        Assert.Equal("Hello, friend!", greeting.text);
        Assert.Equal("See you soon", farewell.text);

        var heard = new List<string>();
        Localization.SelectedLocaleChanged.AddListener(l => heard.Add(l.code));
        // A disabled binding must miss the switch and keep its English text until it is enabled
        // again.
        UiWorld.Get<LocalizedTextBinding>("Farewell").enabled = false;
        Localization.SelectedLocale = Localization.GetLocale("es");
        // Assigning the locale that is already selected raises no event, which is why heard holds
        // a single "es".
        Localization.SelectedLocale = Localization.GetLocale("es");
        Assert.Equal(["es"], heard);
        Assert.Equal("¡Hola, amigo!", greeting.text);
        Assert.Equal("See you soon", farewell.text);

        // Enabled again, it catches up.
        UiWorld.Get<LocalizedTextBinding>("Farewell").enabled = true;
        Assert.Equal("Hasta pronto", farewell.text);

        // Pointing a binding at another string shows it within the frame.
        UiWorld.Get<LocalizedTextBinding>("Greeting").stringReference = new LocalizedString("Test", "bye");
        ui.Host.Frame();
        Assert.Equal("Hasta pronto", greeting.text);

        // A locale that is not in the available list is refused: the selection stays on es and a
        // warning names the rejected one.
        Localization.SelectedLocale = new Locale("fr", "French(fr)");
        Assert.Equal("es", Localization.SelectedLocale!.code);
        Assert.Contains(ui.T.Warnings, w => w.Contains("French(fr)") && w.Contains("not available"));
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_warns_once()
    {
        using var ui = new UiWorld(culture: "es-ES");
        // This key has an entry in the English table only. With Spanish selected the lookup does
        // not fall back to English but shows the key.
        var onlyEnglish = new LocalizedString("Test", "onlyEnglish");
        var missing = new LocalizedString("Test", "nowhere");
        var noTable = new LocalizedString("Nope", "hello");

        Assert.Equal("onlyEnglish", onlyEnglish.GetLocalizedString());
        // The repeated lookup would add a second warning if misses were not remembered;
        // Assert.Single below fails on none as well as on two.
        Assert.Equal("onlyEnglish", onlyEnglish.GetLocalizedString());
        // A locale passed in is used in place of the selected one, so the English entry is found.
        Assert.Equal("Only here", onlyEnglish.GetLocalizedString(Localization.GetLocale("en")));
        Assert.Equal("nowhere", missing.GetLocalizedString());
        Assert.Equal("hello", noTable.GetLocalizedString());
        Assert.Single(ui.T.Warnings, w => w.Contains("'onlyEnglish'") && w.Contains("Spanish(es)"));
        Assert.Single(ui.T.Warnings, w => w.Contains("'nowhere'"));
        Assert.Single(ui.T.Warnings, w => w.Contains("table 'Nope'"));
        Assert.Equal("", new LocalizedString().GetLocalizedString());
    }

    /// <summary>
    /// The cases cover a missing slash, an empty key and an unknown table. In the last one the text
    /// is split at the first slash, so the table name is '..' and is refused like any unknown name,
    /// not followed as a path.
    /// </summary>
    [Theory]
    [InlineData("{text: Test}", "a localized string is written Table/key")]
    [InlineData("{text: Test/}", "a localized string is written Table/key")]
    [InlineData("{text: Nope/hello}", "unknown string table 'Nope'")]
    [InlineData("{text: ../Test/hello}", "unknown string table '..'")]
    public void A_bad_localized_string_in_a_file_is_a_load_error_naming_its_line(string value, string error)
    {
        using var ui = new UiWorld();
        File.WriteAllText(Path.Combine(UiWorld.ContentRoot, "templates", "badText.yaml"), $"""
            objects:
              - name: Label
                components:
                  - type: Text
                  - type: LocalizedTextBinding
                    stringReference: {value}
            """);
        // One bad field fails the whole template: Load returns null, not a template with a gap.
        Assert.Null(ui.World.Content.Load<Template>("templates/badText"));
        Assert.Contains(ui.T.Errors, e => e.Contains("badText.yaml:6") && e.Contains(error));
    }

    /// <summary>
    /// Text.text is a plain string, so the Table/key form is refused there and not turned into its
    /// translation at load time.
    /// </summary>
    [Fact]
    public void A_localized_string_fills_only_a_localized_string_field()
    {
        using var ui = new UiWorld();
        File.WriteAllText(Path.Combine(UiWorld.ContentRoot, "templates", "wrongField.yaml"), """
            objects:
              - name: Label
                components:
                  - type: Text
                    text: {text: Test/hello}
            """);
        Assert.Null(ui.World.Content.Load<Template>("templates/wrongField"));
        Assert.Contains(ui.T.Errors, e => e.Contains("wrongField.yaml:5") && e.Contains("fills a LocalizedString, not a String"));
    }

    [Fact]
    public void Broken_tables_and_locale_lists_are_reported_and_the_game_goes_on()
    {
        // Uses a content folder of its own, with a unique name, so the broken files cannot reach
        // the other tests.
        var root = Path.Combine(Path.GetTempPath(), "sq-loc-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "strings", "en"));
            // The build list and its one empty scene give the host something to start with, so the
            // errors below come from the strings folder.
            File.WriteAllText(Path.Combine(root, "scenes", "build.yaml"), "scenes:\n  - Boot\n");
            File.WriteAllText(Path.Combine(root, "scenes", "Boot.yaml"), "objects: []\n");
            File.WriteAllText(Path.Combine(root, "strings", "locales.yaml"), "locales:\n  - code: en\n");
            File.WriteAllText(Path.Combine(root, "strings", "en", "Good.yaml"), "a: fine\nlist: [1, 2]\n");
            File.WriteAllText(Path.Combine(root, "strings", "en", "Bad.yaml"), "a: [unclosed\n");
            // The missing line break at the end marks the file as cut off. "Cut in th" would parse
            // as a value, but it is dropped because it may be incomplete.
            File.WriteAllText(Path.Combine(root, "strings", "en", "Cut.yaml"), "first: Whole\nsecond: Cut in th");
            File.WriteAllBytes(Path.Combine(root, "strings", "en", "Noise.yaml"), [0x00, 0xff, 0x13, 0x9c, 0x0a]);
            // Declared inside the try, so the world is disposed before the finally block deletes
            // its folder.
            using var t = new TestWorld(root);
            t.Host.Start();
            // A locale without a name is refused, so the built-in pair stands in.
            Assert.Equal(["en", "es"], Localization.AvailableLocales.Select(l => l.code));
            Assert.Contains(t.Errors, e => e.Contains("locales.yaml:2") && e.Contains("'code' and a 'name'"));
            Assert.Contains(t.Errors, e => e.Contains("Good.yaml:2"));
            Assert.Contains(t.Errors, e => e.Contains("Bad.yaml"));
            Assert.Equal("fine", Localization.GetString("Good", "a"));
            // A table cut short says so and keeps its whole entries; the cut one shows its key.
            Assert.Contains(t.Errors, e => e.EndsWith("Cut.yaml ends early at line 2: its last line is cut off.", StringComparison.Ordinal));
            Assert.Equal("Whole", Localization.GetString("Cut", "first"));
            Assert.Equal("second", Localization.GetString("Cut", "second"));
            Assert.Contains(t.Errors, e => e.EndsWith("Noise.yaml is not a text file (it holds binary data).", StringComparison.Ordinal));
            // A file that could not be read as text still counts as an existing table.
            Assert.True(Localization.TableExists("Noise"));
            // Start-up completes in spite of the errors; otherwise a sequence waiting on it would
            // hang.
            Assert.True(Localization.InitializationOperation.IsDone);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
