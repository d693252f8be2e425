using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class PrefsTests : EngineTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slots-prefs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        base.Dispose();
    }

    private string PrefsFile => Path.Combine(_dir, FilePreferenceStore.FileName);

    [Fact]
    public void Values_survive_a_flush_and_a_new_start_with_their_kinds()
    {
        var store = new FilePreferenceStore(_dir);
        store.SetInt("LEVEL", 3);
        store.SetFloat("MONETS", 1500.25f);
        store.SetString("NAME", "Ann \"the\" player");
        store.SetInt("GONE", 1);
        store.DeleteKey("GONE");
        store.Flush();

        var again = new FilePreferenceStore(_dir);
        Assert.Equal(3, again.GetInt("LEVEL"));
        Assert.Equal(1500.25f, again.GetFloat("MONETS"));
        Assert.Equal("Ann \"the\" player", again.GetString("NAME"));
        Assert.False(again.HasKey("GONE"));
        Assert.Equal(7, again.GetInt("MONETS", 7));   // a float is not an int
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_half_written_temporary_file_does_not_touch_the_saved_values()
    {
        var store = new FilePreferenceStore(_dir);
        store.SetInt("LEVEL", 4);
        store.Flush();
        File.WriteAllText(PrefsFile + ".tmp", "{\"LEVEL\": {\"i\": 9");   // a crash mid-flush
        Assert.Equal(4, new FilePreferenceStore(_dir).GetInt("LEVEL"));
        Assert.Empty(ErrorLines);
    }

    [Theory]
    [InlineData("{\"LEVEL\": {\"i\": 4}")]
    [InlineData("[]")]
    [InlineData("{\"LEVEL\": {\"x\": 4}}")]
    [InlineData("{\"LEVEL\": {\"i\": \"four\"}}")]
    public void A_damaged_file_is_moved_aside_logged_once_and_the_game_starts_from_defaults(string damaged)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, damaged);
        var store = new FilePreferenceStore(_dir);
        Assert.False(store.HasKey("LEVEL"));
        Assert.Single(ErrorLines);
        var aside = Assert.Single(Directory.GetFiles(_dir, FilePreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        store.SetInt("LEVEL", 1);
        store.Flush();
        Assert.Equal(1, new FilePreferenceStore(_dir).GetInt("LEVEL"));
    }

    [Fact]
    public void The_data_directory_follows_the_option_then_the_setting_then_xdg()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var setting = Environment.GetEnvironmentVariable(DataPaths.EnvironmentSetting);
        var scratch = DataPaths.Override;
        DataPaths.Override = null;
        try
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentSetting, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/data/home");
            Assert.Equal(Path.Combine("/data/home", DataPaths.GameFolder), DataPaths.DataDirectory);
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentSetting, "/from/setting");
            Assert.Equal("/from/setting", DataPaths.DataDirectory);
            DataPaths.Override = "/from/option";
            Assert.Equal("/from/option", DataPaths.DataDirectory);
        }
        finally
        {
            DataPaths.Override = scratch;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentSetting, setting);
        }
    }
}
