/*
 * Writes a JSON text as the settings file of a throwaway executable folder and loads it through
 * DesktopSettings.Load, so file reading, key matching and conversion are tested as one path. The
 * result is read from three places, because a single Game section feeds both the Game and the
 * Platform settings while Cloud has its own. A value that cannot be converted must stop the load
 * with a SettingsException, whereas empty and null values mostly leave the default standing.
 */
namespace HoopSwing.Desktop.Tests;

/// <summary>
/// The Game and Cloud sections read into their settings classes: every kind of value the classes hold, what an
/// operator may write for it, and the refusal of a value of the wrong type.
/// </summary>
public class SettingsBindingTests
{
    /// <summary>
    /// The folder is deleted on return, so the settings must hold all their values by then. The
    /// data folder is never created and the environment is shut out, which leaves the given text as
    /// the only source.
    /// </summary>
    private static DesktopSettings LoadWith(string json)
    {
        using var exe = new TempDir();
        File.WriteAllText(Path.Combine(exe.Path, DesktopSettings.FileName), json);
        return DesktopSettings.Load(new LaunchOptions { DataDir = Path.Combine(exe.Path, "data") }, exe.Path, _ => null,
            readProcessEnvironment: false);
    }

    [Fact]
    public void Every_kind_of_value_is_read_in_any_case_and_unknown_keys_are_left_alone()
    {
        var s = LoadWith("""
            { "game": { "feedbackemail": "a@b.c", "Autoplay": "precise", "ads": { "LoadSeconds": "2.5", "Simulate": "loadfails" },
                        "InstallTracker": { "RequiredUsageSeconds": 7 }, "AndroidSdkInt": " 29 ", "AdTrackingEnabled": "False",
                        "NoSuchKey": 5 },
              "Cloud": { "FirstOfferFee": 75, "OfferFeeGrowth": 1.5, "Endpoint": "", "MigrateOnStart": true,
                         "Oidc": { "Authority": "https://id.example", "TimeoutSeconds": "30" } } }
            """);
        Assert.Equal("a@b.c", s.Game.FeedbackEmail);
        Assert.Equal(HoopSwing.Game.Platform.AutoplayMode.Precise, s.Game.Autoplay);
        Assert.Equal(2.5, s.Game.Ads.LoadSeconds);
        Assert.Equal(7, s.Game.InstallTracker.RequiredUsageSeconds);
        // The value was written as " 29 ", so spaces around a number are accepted. The key stands
        // under Game in the file but lands in Platform, like the two checked next.
        Assert.Equal(29, s.Platform.AndroidSdkInt);
        Assert.False(s.Platform.AdTrackingEnabled);
        Assert.Equal(HoopSwing.Desktop.Platform.AdSimulation.LoadFails, s.Platform.Ads.Simulate);
        // The Ads section is present without this key, so a section that is partly filled keeps
        // the defaults of the rest.
        Assert.Equal("rewarded-home", s.Game.Ads.RewardedPlacementId2);
        Assert.Equal(75, s.Cloud.FirstOfferFee);
        Assert.Equal(1.5, s.Cloud.OfferFeeGrowth);
        Assert.Equal("", s.Cloud.Endpoint);
        Assert.True(s.Cloud.MigrateOnStart);
        Assert.Equal("https://id.example", s.Cloud.Oidc.Authority);
        Assert.Equal(30, s.Cloud.Oidc.TimeoutSeconds);
        Assert.Equal(10, s.Cloud.DailySignInBonusGems);
    }

    /// <summary>
    /// Numbers are refused, not rounded or clipped: 1.5 does not become a whole fee, and
    /// 99999999999 lies above the Int32 limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("""{ "Cloud": { "FirstOfferFee": "lots" } }""", "The input string 'lots' was not in a correct format.")]
    [InlineData("""{ "Cloud": { "FirstOfferFee": 1.5 } }""", "The input string '1.5' was not in a correct format.")]
    [InlineData("""{ "Cloud": { "MigrateOnStart": "yes" } }""", "String 'yes' was not recognized as a valid Boolean.")]
    [InlineData("""{ "Cloud": { "OfferFeeGrowth": "x" } }""", "The input string 'x' was not in a correct format.")]
    [InlineData("""{ "Cloud": { "Oidc": { "TimeoutSeconds": "soon" } } }""", "The input string 'soon' was not in a correct format.")]
    [InlineData("""{ "Game": { "Autoplay": "sometimes" } }""", "Requested value 'sometimes' was not found.")]
    [InlineData("""{ "Game": { "AndroidSdkInt": 99999999999 } }""", "Value was either too large or too small for an Int32.")]
    public void A_value_of_the_wrong_type_is_refused(string json, string reason)
    {
        var ex = Assert.Throws<SettingsException>(() => LoadWith(json));
        // The whole message is compared: a fixed opening followed by the converter's own text, so
        // a change to either part shows up here.
        Assert.Equal("A setting of the Game or Cloud section has the wrong type: " + reason, ex.Message);
    }

    [Fact]
    public void Empty_and_null_values_keep_the_defaults_except_where_a_text_may_be_empty()
    {
        var s = LoadWith("""
            { "Game": { "Ads": "", "InstallTracker": { }, "FeedbackEmail": null, "SignInAs": "", "AndroidSdkInt": null },
              "Cloud": { "Oidc": null, "FirstOfferFee": "", "MigrateOnStart": "", "Database": "" } }
            """);
        // An empty text in place of a whole section leaves that section's defaults intact.
        Assert.Equal("hoopswing-desktop-104857", s.Game.Ads.AppId);
        Assert.Equal(120, s.Game.InstallTracker.RequiredUsageSeconds);
        Assert.Null(s.Game.FeedbackEmail);
        // For a text setting an empty string is a real value, so it is kept, as with Database
        // below.
        Assert.Equal("", s.Game.SignInAs);
        Assert.Equal(34, s.Platform.AndroidSdkInt);
        Assert.Equal(HoopSwing.Cloud.OidcSignInOptions.DefaultScopes, s.Cloud.Oidc.Scopes);
        // An empty text for a number means "not set" and gives the default, unlike "lots", which
        // is refused.
        Assert.Equal(50, s.Cloud.FirstOfferFee);
        Assert.False(s.Cloud.MigrateOnStart);
        Assert.Equal("", s.Cloud.Database);
    }
}
