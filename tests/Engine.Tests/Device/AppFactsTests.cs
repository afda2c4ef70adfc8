/*
 * Tests the facts an app reports about itself, chiefly the device id kept in a file in its data
 * folder. Each test works in a temporary folder and builds a new AppFacts on the same folder to
 * stand for a later start of the app. Errors are collected through a callback, so the tests can
 * tell a reported problem from a silent one.
 */
using System.Globalization;
using Engine.Device;

namespace Engine.Tests.Device;

public class AppFactsTests
{
    [Fact]
    public void The_device_id_is_made_once_per_data_folder_and_kept()
    {
        using var one = new TempFolder();
        using var two = new TempFolder();

        var first = new AppFacts("Sugar", "1.0", "com.pevo.sugar", one.Path).DeviceId;
        // A different version on the same folder must give the same id, which ties the id to the
        // folder.
        var again = new AppFacts("Sugar", "1.1", "com.pevo.sugar", one.Path).DeviceId;
        var elsewhere = new AppFacts("Sugar", "1.0", "com.pevo.sugar", two.Path).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        Assert.Equal(first, File.ReadAllText(one.File(AppFacts.DeviceIdFileName)));
    }

    [Fact]
    public void An_unusable_device_id_file_is_set_aside_and_replaced()
    {
        using var folder = new TempFolder();
        // Two lines of text do not have the form of an id, 32 lowercase hex digits.
        File.WriteAllText(folder.File(AppFacts.DeviceIdFileName), "two\nlines");
        var errors = new List<string>();

        var id = new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path, errors.Add).DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(errors);
        // The bad file is renamed and not deleted, so its content can still be examined.
        Assert.Contains(folder.Names(), n => n.StartsWith(AppFacts.DeviceIdFileName + ".corrupt-", StringComparison.Ordinal));
        // A second instance reads the replacement, which shows that it was written to disk.
        Assert.Equal(id, new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path).DeviceId);
    }

    [Fact]
    public void A_fifo_in_place_of_the_device_id_file_is_not_waited_on_and_a_new_id_is_kept_instead()
    {
        using var folder = new TempFolder();
        folder.Fifo(AppFacts.DeviceIdFileName);
        var errors = new List<string>();

        // Opening a fifo for reading can block until a writer appears, hence the call through
        // Bounded.
        var id = TempFolder.Bounded(() => new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path, errors.Add).DeviceId);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains("not a regular file", Assert.Single(errors));
        Assert.Equal(id, new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path).DeviceId);
    }

    /// <summary>
    /// The cases are no file, an unusable file and a usable one; only the last may be taken.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("two\nlines", false)]
    [InlineData("6f1c2a9e8b7d4c3f9a1e2d3c4b5a6978", true)]
    public void Reading_the_stored_id_ahead_takes_only_a_usable_one_and_makes_moves_or_reports_nothing(string? stored, bool taken)
    {
        using var folder = new TempFolder();
        var path = folder.File(AppFacts.DeviceIdFileName);
        if (stored is not null) File.WriteAllText(path, stored);
        var errors = new List<string>();
        var facts = new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path, errors.Add);

        facts.LoadStoredDeviceId();

        // nothing was made, moved or reported by reading ahead
        string[] before = stored is null ? [] : [AppFacts.DeviceIdFileName];
        // The exact list of names also rules out a renamed copy of the unusable file.
        Assert.Equal(before, folder.Names());
        Assert.Empty(errors);
        // an id read ahead is kept in memory: with the file gone it stays; one not taken is made at the first use
        File.Delete(path);
        var id = facts.DeviceId;
        // With no stored id the comparison is against null, which a made id never equals.
        Assert.Equal(taken, id == stored);
        // An id taken from the file is not written back, while one made at this first use is
        // saved.
        Assert.Equal(!taken, File.Exists(path));
    }

    /// <summary>
    /// Plain "zh" stays "Chinese"; a region or script picks the simplified or traditional name.
    /// Serbian and Croatian share one name, and a language outside the list, such as Swahili, gives
    /// "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("de-DE", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("he-IL", "Hebrew")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("zh", "Chinese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_the_english_name_from_the_list(string culture, string expected)
    {
        using var folder = new TempFolder();
        var facts = new AppFacts("Sugar", "1.0", "com.pevo.sugar", folder.Path)
        {
            Culture = CultureInfo.GetCultureInfo(culture),
        };

        Assert.Equal(expected, facts.SystemLanguage);
    }

    [Fact]
    public void App_facts_are_reported_as_given()
    {
        using var folder = new TempFolder();
        var facts = new AppFacts("Sugar Carve", "1.2.3", "com.pevo.sugar", folder.Path);

        Assert.Equal(("Sugar Carve", "1.2.3", "com.pevo.sugar"), (facts.ProductName, facts.Version, facts.PackageId));
        // The text depends on the machine running the test, so it is only required not to be
        // blank.
        Assert.False(string.IsNullOrWhiteSpace(facts.OperatingSystem));
    }
}
