/*
 * Checks the table that settings are gathered in: nested JSON becomes text values under keys
 * joined by colons, looked up in any letter case. ReadJson does the flattening, and AddJsonFile,
 * AddEnvironment and Add each lay their values over what is there, so the order of the calls
 * decides who wins. A file that cannot be read without doubt adds nothing at all.
 */
using System.Collections;
using System.Text;

namespace HoopSwing.Desktop.Tests;

public class SettingsLayersTests
{
    /// <summary>
    /// Array items get their index as the last key part, so "/b" sits at Folders:1. An empty object
    /// still leaves its own key with an empty text, and comments and trailing commas are accepted.
    /// </summary>
    public static TheoryData<string, string, string?> Flattened => new()
    {
        { """{ "Window": { "Width": 540 } }""", "window:width", "540" },
        { """{ "Cloud": { "Latency": 0.25 } }""", "Cloud:Latency", "0.25" },
        { """{ "Window": { "VSync": false } }""", "Window:VSync", "false" },
        { """{ "Font": { "File": "" } }""", "Font:File", "" },
        { """{ "Font": { "File": null } }""", "Font:File", null },
        { """{ "Game": { "Folders": [ "/a", "/b" ] } }""", "Game:Folders:1", "/b" },
        { """{ "Game": { "Ads": { } } }""", "Game:Ads", "" },
        { "{ // the player's own\n \"Scene\": \"sandbox\", }", "Scene", "sandbox" },
    };

    [Theory]
    [MemberData(nameof(Flattened))]
    public void A_file_reads_as_section_and_key_in_any_case(string json, string key, string? expected)
    {
        var values = SettingsLayers.ReadJson(Encoding.UTF8.GetBytes(json));
        // Asked separately because a JSON null must be present with the value null, which is not
        // the same as a missing key.
        Assert.True(values.ContainsKey(key), $"{key} missing from {string.Join(", ", values.Keys)}");
        Assert.Equal(expected, values[key]);
    }

    /// <summary>
    /// In turn: no object at the top, two keys that differ only in case, one name used as both
    /// value and section, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("""[ 1, 2 ]""")]
    [InlineData("""{ "Window": { "Width": 1, "width": 2 } }""")]
    [InlineData("""{ "Window": 1, "window": { "Width": 2 } }""")]
    [InlineData("""{ "Window": { "Width": 540 }""")]
    public void A_file_the_game_would_have_to_guess_at_is_left_out_whole_with_a_warning(string json)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(file, json);
        var layers = new SettingsLayers();
        layers.Add([new("Window:Height", "960")]);
        var warnings = new List<string>();

        layers.AddJsonFile(file, warnings);

        // The earlier layer survives and nothing of the bad file gets in, not even the Width that
        // could be read before the missing brace.
        Assert.Equal(("960", (string?)null), (layers["Window:Height"], layers["Window:Width"]));
        Assert.Contains(warnings, w => w.Contains(file, StringComparison.Ordinal) && w.Contains("ignored", StringComparison.Ordinal));
        Assert.Equal(json, File.ReadAllText(file));
    }

    [Fact]
    public void Later_layers_win_and_the_environment_names_sections_with_double_underscores()
    {
        using var dir = new TempDir();
        var exe = Path.Combine(dir.Path, "exe.json");
        var data = Path.Combine(dir.Path, "data.json");
        File.WriteAllText(exe, """{ "Window": { "Width": 600, "Height": 1000 }, "Profile": "exe", "Scene": "exe" }""");
        File.WriteAllText(data, """{ "window": { "width": 720 }, "Profile": "data" }""");
        // The prefix is matched in any case, and HOOPSWING_Window__Height becomes Window:Height.
        // The last two entries do not belong: one has another prefix, the other is a bare name
        // without a key.
        var environment = new Hashtable
        {
            ["HOOPSWING_Window__Height"] = "1200",
            ["hoopswing_profile"] = "env",
            ["HOOPSWING_Cloud__Endpoint"] = "http://localhost:5000",
            ["OTHER_Window__Width"] = "1",
            ["HOOPSWING"] = "not a setting",
        };
        // Lowest layer first. Width goes from 600 to 720, Height from 1000 to 1200, Profile from
        // exe through data to env, and Scene from exe to cli.
        var layers = new SettingsLayers();
        layers.AddJsonFile(exe, null);
        layers.AddJsonFile(data, null);
        // A missing file is no error and changes nothing.
        layers.AddJsonFile(Path.Combine(dir.Path, "missing.json"), null);
        layers.AddEnvironment(DesktopSettings.EnvironmentPrefix, environment);
        layers.Add([new("Scene", "cli")]);

        Assert.Equal(("720", "1200", "env", "cli", "http://localhost:5000"),
            (layers["Window:Width"], layers["Window:Height"], layers["Profile"], layers["Scene"], layers["cloud:endpoint"]));
        Assert.DoesNotContain(layers.Values.Keys, k => k.Length == 0);
    }
}
