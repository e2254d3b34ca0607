/*
 * Damages a private copy of the shipped content files, one fault per case, and checks the
 * exception that GameContent.Load gives for it. xUnit builds a new instance for each case, so the
 * constructor's copy in dir starts undamaged and Dispose removes it afterwards. The Faults rows
 * drive the theory, which edits or deletes one file and then loads the whole folder. The fact
 * loads the copy untouched, which shows that the failures come from the edits.
 */
using System.Text.RegularExpressions;
using Kestrova.Content;
using Kestrova.Tests.Game;

namespace Kestrova.Tests.Robustness;

/// <summary>Every content file fails the same way: the file, the place in it and the reason, on one line.</summary>
public class ContentFileTests : IDisposable
{
    private readonly string dir = WorldFixture.NewDataDir();

    public ContentFileTests()
    {
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(WorldFixture.ContentDir()))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // file, what is done to it (cut, gone, or the first match of a pattern replaced), what the place in the message says
    // (empty: no place)
    public static TheoryData<string, string, string> Faults => new()
    {
        { "cars.json", "cut", "line" },
        { "pursuers.json", "cut", "line" },
        { "services.json", "cut", "line" },
        { "links.json", "cut", "line" },
        { "city.tmj", "cut", "line" },
        { "pursuers.json", "\"Mass\": [0-9.]+=>\"Mass\": -1", "Patrol.Mass" },
        { "pursuers.json", "\"Tint\": \"[^\"]*\"=>\"Tint\": null", "Patrol" },
        { "pursuers.json", "\"Mass\": [0-9.]+=>\"Mass\": \"heavy\"", "$.Patrol.Mass" },
        { "services.json", "\"leaderboards\": \\[=>\"leaderboards\": [null,", "leaderboards[0]" },
        { "services.json", "\"houseSpotSeconds\": [0-9.]+=>\"houseSpotSeconds\": 1e400", "houseSpotSeconds" },
        { "links.json", "\"storePage\": \"[^\"]*\"=>\"storePage\": \"javascript:alert(1)\"", "storePage" },
        { "links.json", "\"privacyPolicy\"=>\"privacy\"", "privacyPolicy" },
        { "cars.json", "\"Color\": \"[^\"]*\"=>\"Color\": null", "[0]" },
        { "cars.json", "\"Mass\": [0-9.]+=>\"Mass\": 0", "[0].Mass" },
        { "cars.json", "gone", "" },
        { "services.json", "gone", "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_content_file_that_cannot_be_used_names_itself_the_place_and_the_reason_on_one_line(string file, string fault,
        string place)
    {
        var path = Path.Combine(dir, file);
        var text = File.ReadAllText(path);
        // Half of the characters are kept, so the JSON stops before its closing brackets.
        if (fault == "cut") File.WriteAllText(path, text[..(text.Length / 2)]);
        else if (fault == "gone") File.Delete(path);
        else
        {
            // Splits a row at "=>" into a pattern and its replacement: "Mass": [0-9.]+ and "Mass":
            // -1 turn the first mass in the file into -1. Neither side may contain "=>", and a $
            // in the replacement would be read as a group reference.
            var (from, to) = (new Regex(fault.Split("=>")[0]), fault.Split("=>")[1]);
            // A pattern that no longer fits the shipped file must fail here, not leave the file
            // intact and blame the loader.
            Assert.Matches(from, text);
            File.WriteAllText(path, from.Replace(text, to, 1));
        }

        var e = Assert.IsType<ContentException>(Record.Exception(() => GameContent.Load(dir)));
        Assert.Equal(path, e.File);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotEmpty(e.Reason);
        if (place.Length == 0) Assert.Equal("", e.Place);
        else Assert.Contains(place, e.Message);
    }

    [Fact]
    public void The_shipped_content_loads_and_its_addresses_are_web_pages()
    {
        var content = GameContent.Load(dir);
        Assert.All(content.Links.All, a => Assert.StartsWith("https://", a));
        Assert.Equal(GameContent.GarageSize, content.Cars.Count);
    }
}
