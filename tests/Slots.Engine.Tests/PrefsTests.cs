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
    public void Flushes_inside_a_together_scope_reach_the_disk_once_at_its_end_nested_or_not()
    {
        Prefs.Store = new FilePreferenceStore(_dir);
        Prefs.SetFloat("MONETS", 100f);
        Prefs.Flush();
        using (Prefs.Together())
        {
            Prefs.SetFloat("MONETS", 90f);
            Prefs.Flush();
            using (Prefs.Together())
            {
                Prefs.SetString("JOURNAL", "staked");
                Prefs.Flush();
            }
            // Neither the inner scope's end nor a flush has written the half-made change.
            Assert.Equal(100f, new FilePreferenceStore(_dir).GetFloat("MONETS"));
            Assert.False(new FilePreferenceStore(_dir).HasKey("JOURNAL"));
        }
        var saved = new FilePreferenceStore(_dir);
        Assert.Equal((90f, "staked"), (saved.GetFloat("MONETS"), saved.GetString("JOURNAL")));
        // Past the scope, a flush writes at once again.
        Prefs.SetFloat("MONETS", 80f);
        Prefs.Flush();
        Assert.Equal(80f, new FilePreferenceStore(_dir).GetFloat("MONETS"));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_owner_at_a_time_until_it_lets_go()
    {
        using (var first = DataFolderLock.TryTake(_dir))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(_dir));
        }
        using var next = DataFolderLock.TryTake(_dir);
        Assert.NotNull(next);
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
