/*
 * Checks the data the game ships with, and how damaged data is reported. Location faults are made
 * in a temporary copy of the location folder, settings faults in JSON text passed straight to the
 * parser, and font faults in byte arrays, so the shipped files stay as they are. Most tests
 * compare message text, so rewording a message in the game means changing it here too. The balance
 * tables are static, which is why the class belongs to the balance collection.
 */
using Content.Locations;
using Sources.Balance;
using Sources.Core;
using Sources.Integrations;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;
using Vaskelt.Game.Tests.Balance;
using Path = System.IO.Path;

namespace Vaskelt.Game.Tests.Core;

[Collection(BalanceCollection.Name)]
public class ShippedDataTests
{
    [Fact]
    public void The_shipped_files_pass_the_start_up_check_without_a_warning()
    {
        using var log = new LogCapture();
        // Other tests of the collection load fixtures into these; the check is about the shipped copies.
        GameBalanceConfig.Reset();
        LocationsBalanceConfig.Reset();
        LocationProgressBalanceConfig.Reset();
        VehiclesBalanceConfig.Reset();
        MegaVehiclesBalanceConfig.Reset();
        BoostersBalanceConfig.Reset();
        CascadeBoostersBalanceConfig.Reset();
        RaceLevelsBalanceConfig.Reset();
        SpecialRewardOffersBalanceConfig.Reset();
        var report = ShippedData.Check();
        Assert.Empty(report.Fatal);
        Assert.Empty(report.Warnings);
        Assert.True(report.CanPlay);
    }

    /// <summary>
    /// Each row pairs a fault with the message it must produce. A folder that bears the file's name
    /// is reported just like a missing file, and the extra row tests the opposite direction, a file
    /// that no table row names.
    /// </summary>
    public static TheoryData<string, string> LocationFolderFaults => new()
    {
        { "deleted", "locations/Jurassic.json is missing (LocationsBalanceConfig.tsv line 9 names Jurassic)" },
        { "folder", "locations/Jurassic.json is missing (LocationsBalanceConfig.tsv line 9 names Jurassic)" },
        { "unreadable", "Jurassic.json: cannot be read" },
        { "extra", "locations/Atlantis.json has no row in LocationsBalanceConfig.tsv" },
        { "empty", "Jurassic.json: not readable" },
    };

    [Theory]
    [MemberData(nameof(LocationFolderFaults))]
    public void A_missing_or_unreadable_location_file_stops_the_start_with_its_name(string fault, string expected)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vaskelt-shipped-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var file in Directory.GetFiles(LocationDataLoader.DefaultFolder, "*.json"))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            var jurassic = Path.Combine(folder, "Jurassic.json");
            switch (fault)
            {
                case "deleted": File.Delete(jurassic); break;
                case "folder": File.Delete(jurassic); Directory.CreateDirectory(jurassic); break;
                // A link to itself cannot be opened, even by a user who may read everything.
                case "unreadable": File.Delete(jurassic); File.CreateSymbolicLink(jurassic, jurassic); break;
                // The new file is a copy of Jurassic with its own name, order and vehicle ids, so
                // that it does not also clash with the file it came from. Replace leaves the text
                // alone when it finds no match, so these patterns must keep the exact spacing of
                // the shipped JSON.
                case "extra":
                    File.WriteAllText(Path.Combine(folder, "Atlantis.json"), File.ReadAllText(jurassic)
                        .Replace("\"LocationName\": \"Jurassic\"", "\"LocationName\": \"Atlantis\"")
                        .Replace("\"Order\": 7", "\"Order\": 8")
                        .Replace("\"MegaVehicleUniqId\": \"", "\"MegaVehicleUniqId\": \"Atl")
                        .Replace("\"FormerUniqIds\": [\"", "\"FormerUniqIds\": [\"Atl"));
                    break;
                case "empty": File.WriteAllText(jurassic, ""); break;
            }
            var fatal = new List<string>();
            ShippedData.CheckLocations(fatal, folder, LocationsBalanceConfig.Instance);
            // Only one entry has to match, because a single fault may lead to several messages.
            Assert.Contains(fatal, f => f.Contains(expected, StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_settings_file_error_names_the_file_the_line_the_path_and_the_value()
    {
        // The bad value stands on the third line of the text, which is the line the message must
        // name. The end of the message is the JSON library's own wording.
        var e = Assert.Throws<ConfigFileException>(() =>
            ConfigFiles.Parse<AnalyticsSettings>("{\n  \"LogFolder\": \"analytics\",\n  \"QueueCapacity\": \"many\"\n}", "analytics.json"));
        Assert.Equal("analytics.json: line 3, at $.QueueCapacity, value \"many\": The JSON value could not be converted to System.Int32.", e.Message);

        Assert.Contains("nothing.json is missing", Assert.Throws<ConfigFileException>(() => ConfigFiles.Load<AnalyticsSettings>("nothing.json")).Message);
        Assert.Contains("line 1", Assert.Throws<ConfigFileException>(() => ConfigFiles.Parse<AnalyticsSettings>("{ \"QueueCapacity\": 4", "analytics.json")).Message);
        // The text null is valid JSON but yields no object, so it needs a message of its own,
        // apart from the syntax error above.
        Assert.Contains("holds no settings", Assert.Throws<ConfigFileException>(() => ConfigFiles.Parse<AnalyticsSettings>("null", "analytics.json")).Message);
    }

    [Fact]
    public void A_negative_setting_plays_on_with_its_default_and_a_warning()
    {
        using var log = new LogCapture();
        var settings = ConfigFiles.Parse<AnalyticsSettings>("{ \"QueueCapacity\": -5, \"CollectorFlushSeconds\": -1 }", "analytics.json");
        // The expected values come from a new settings object and follow a changed default, but
        // the warning below spells out 4096 and would have to be edited.
        Assert.Equal(new AnalyticsSettings().QueueCapacity, settings.QueueCapacity);
        Assert.Equal(new AnalyticsSettings().CollectorFlushSeconds, settings.CollectorFlushSeconds);
        Assert.Contains("analytics.json: QueueCapacity -5 is below 0; the default 4096 is used.", log.Messages);
    }

    [Fact]
    public void The_font_check_passes_the_shipped_font_and_refuses_every_truncation_and_damaged_directory()
    {
        var font = File.ReadAllBytes(DataPaths.Asset(Font.DefaultFileName));
        // Check returns null for a font that passes and otherwise a phrase that says what is wrong
        // with it.
        Assert.Null(FontFile.Check(font));
        Assert.Equal("is missing", FontFile.Check(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));

        // The fixed seed gives the same 40 cuts on every run, so a failure can be repeated.
        var rng = new Random(13);
        for (int i = 0; i < 40; i++)
        {
            // The upper bound of Next is exclusive, so a cut keeps at most Length - 2 bytes and
            // always loses at least two. A cut of 0 tests an empty file.
            int cut = rng.Next(0, font.Length - 1);
            Assert.NotNull(FontFile.Check(font.AsSpan(0, cut)));
        }
        Assert.Equal("is not a TrueType font", FontFile.Check(new byte[64]));
        var lying = (byte[])font.Clone();
        // A TrueType file opens with a 12-byte header, followed by table records that hold a tag,
        // a checksum, an offset and a length of 4 bytes each. Byte 12 + 8 is thus the high byte of
        // the first table's offset, and 0x7F there puts the start at 0x7F000000 or later, about 2
        // GB in.
        lying[12 + 8] = 0x7F; // the first table claims to start far beyond the end
        Assert.Contains("runs past the end", FontFile.Check(lying));
    }
}
