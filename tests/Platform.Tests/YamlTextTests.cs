/*
 * Round-trips a small record through YamlText, checking the exact text written as well as the
 * values read back, then checks the error for a value of the wrong type.
 */
using SafetyQuest.Platform.Serialization;

namespace SafetyQuest.Platform.Tests;

/// <summary>The YAML writer and reader of plain records.</summary>
public class YamlTextTests
{
    public class Pet
    {
        public string name = "";
        public int legs;
        public List<string> tricks = new();
    }

    [Fact]
    public void Records_round_trip_and_text_that_does_not_fit_names_its_line()
    {
        var text = YamlText.Serialize(new Pet { name = "Rex", legs = 4, tricks = ["sit", "roll"] });
        // Keys are expected in the order Pet declares its fields, so reordering them breaks this
        // check.
        Assert.Equal("name: Rex\nlegs: 4\ntricks:\n- sit\n- roll\n", text.ReplaceLineEndings("\n"));
        var back = YamlText.Deserialize<Pet>(text);
        Assert.Equal(("Rex", 4), (back.name, back.legs));
        Assert.Equal(["sit", "roll"], back.tricks);

        // "many" is no int and stands on the second line; lines count from 1.
        var e = Assert.Throws<YamlFormatException>(() => YamlText.Deserialize<Pet>("name: Rex\nlegs: many\n"));
        Assert.StartsWith("line 2:", e.Message);
    }
}
