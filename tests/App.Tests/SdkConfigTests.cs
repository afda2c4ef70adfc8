/*
 * Checks how a JSON configuration file takes the place of the packaged ConfigData asset for one
 * run. Two tests build a world through GameSetup and load the asset by its resource path, once
 * with a parsed config and once without. The other two go through Runner.Run with a captured error
 * writer and judge the exit code and the text. The file lies in a TempDir that is also the run's
 * data folder, so it has to be written before the loader or runner is called.
 */
using Game.Content;
using PevoSdk;

namespace App.Tests;

public class SdkConfigTests
{
    private static string Write(TempDir dir, string text)
    {
        var path = System.IO.Path.Combine(dir.Path, "config.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_config_file_replaces_the_shipped_asset_for_the_run()
    {
        using var dir = new TempDir();
        var path = Write(dir, "{\"maxSDK_key\":\"my-key\",\"usePevoAds\":true,\"reviewStartLevel\":2,\"adjustEvents\":[{\"Key\":\"lvl_completed\",\"Value\":\"abc\"}]}");

        // The loader's error is passed as the assertion message, so a failed load reports its own
        // reason.
        Assert.True(SdkConfigFile.TryLoad(path, out var config, out var error, out var ignored), error);
        Assert.Empty(ignored);
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = dir.Path, EchoConsole = false, SdkConfig = config });

        var loaded = world.Resources.Load<ConfigData>("Pevo/ConfigData")!;
        Assert.Same(config, loaded);
        // The file sets neither reviewLoopCount nor usePevoTracker. The tracker flag reads false
        // here although the shipped asset has it true, so the file replaces the asset as a whole
        // and is not merged over it.
        Assert.Equal(("my-key", true, 2, 5, false), (loaded.maxSDK_key, loaded.usePevoAds, loaded.reviewStartLevel, loaded.reviewLoopCount, loaded.usePevoTracker));
        Assert.Equal("abc", loaded.adjustEvents.Single().Value);
    }

    [Fact]
    public void Without_a_config_file_the_shipped_asset_is_read()
    {
        using var dir = new TempDir();
        using var world = GameSetup.CreateWorld(new WorldSettings { PersistentFolder = dir.Path, EchoConsole = false });

        var shipped = world.Resources.Load<ConfigData>("Pevo/ConfigData")!;
        Assert.Equal((3, 5, true, true, false), (shipped.reviewStartLevel, shipped.reviewLoopCount, shipped.usePevoTracker, shipped.usePevoAds, shipped.manualDisableLoading));
        Assert.Equal(new[] { "inter_impression", "rw_impression", "lvl_completed" }, shipped.adjustEvents.Select(e => e.Key));
    }

    /// <summary>
    /// The first text breaks off before its end; the next two are valid JSON of the wrong kind; the
    /// last two are objects with a value of the wrong type, such as 2.5 for a whole number.
    /// </summary>
    [Theory]
    [InlineData("{\"usePevoAds\": tru", "does not parse as JSON")]
    [InlineData("[1, 2]", "its JSON is an array, not an object")]
    [InlineData("null", "its JSON is null, not an object")]
    [InlineData("{\"usePevoAds\": \"yes\"}", "is not a configuration")]
    [InlineData("{\"reviewStartLevel\": 2.5}", "is not a configuration")]
    public void A_file_that_is_not_a_configuration_stops_the_run_with_a_clear_error_and_a_non_zero_exit(string text, string expected)
    {
        using var dir = new TempDir();
        var path = Write(dir, text);
        var err = new StringWriter();

        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 1, DataDir = dir.Path, SdkConfigPath = path }, err);

        Assert.Equal(2, exit);
        Assert.StartsWith("--sdk-config: " + path, err.ToString());
        Assert.Contains(expected, err.ToString());
        // TrimEnd drops the closing newline, so the split gives one element only when the whole
        // error is a single line, with no stack trace after it.
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_field_the_configuration_does_not_have_is_named_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        var path = Write(dir, "{\"usePevoAd\":true,\"bundleId\":\"x\"}");
        var err = new StringWriter();

        var exit = Runner.Run(new RunOptions { Headless = true, Frames = 1, Offline = true, DataDir = dir.Path, SdkConfigPath = path }, err);

        Assert.Equal(0, exit);
        // The exact match also means that bundleId, the other field in the file, must pass without
        // a message.
        Assert.Equal($"--sdk-config: {path} has no field \"usePevoAd\" in the configuration's form; it is ignored", err.ToString().TrimEnd());
    }
}
