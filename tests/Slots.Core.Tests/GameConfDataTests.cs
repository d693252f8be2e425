using System.Text;
using Slots.Core;
using Xunit;

namespace Slots.Tests;

public sealed class GameConfDataTests : CoreTest
{
    private static readonly string[] Fields =
    [
        "Lucky", "com.example.lucky", "ios", "123", "1.2.3", "42", "key",
        "banner", "inter", "rewarded", "lovin", new string('x', 200),
    ];

    private static GameConfData ReadFrom(byte[] bytes, out bool ok)
    {
        var record = new GameConfData();
        ok = record.Read(new MemoryResources().Bytes("config", bytes));
        return record;
    }

    [Fact]
    public void The_record_reads_back_the_twelve_strings_in_order()
    {
        var record = ReadFrom(GameConfData.Encode(Fields), out var ok);
        Assert.True(ok);
        Assert.Equal(Fields, record.ToStrings());
        Assert.Equal(42, record.m_VersionCode);
        Assert.Equal("com.example.lucky", record.m_BundleAndroid);
    }

    [Fact]
    public void Lengths_are_7_bit_groups_lowest_first()
    {
        var bytes = GameConfData.Encode(Fields);
        // The last string is 200 bytes long: 200 = 0b1_1001000 → 0xC8, 0x01.
        var last = bytes.Length - 200 - 2;
        Assert.Equal([0xC8, 0x01], bytes[last..(last + 2)]);
        Assert.Equal((byte)"Lucky".Length, bytes[0]);
        Assert.Equal("Lucky", Encoding.UTF8.GetString(bytes, 1, 5));
    }

    [Fact]
    public void A_missing_record_keeps_the_initial_values_and_says_so()
    {
        var record = new GameConfData();
        Assert.True(record.Read(new MemoryResources()));
        Assert.Equal(("", 1), (record.m_AppName, record.m_VersionCode));
        Assert.Contains("------------------------->>> config==null!!!", InfoLines);
    }

    [Fact]
    public void A_record_that_ends_early_keeps_what_was_read()
    {
        var bytes = GameConfData.Encode(Fields);
        var record = ReadFrom(bytes[..26], out var ok); // two strings and part of the third
        Assert.False(ok);
        Assert.Equal("Lucky", record.m_AppName);
        Assert.Equal("com.example.lucky", record.m_BundleAndroid);
        Assert.Equal("", record.m_AndroidAdMobBanner);
        Assert.Single(ErrorLines);
    }

    [Fact]
    public void A_version_code_that_is_not_a_number_fails_after_the_fields_before_it()
    {
        var fields = (string[])Fields.Clone();
        fields[5] = "v2";
        var record = ReadFrom(GameConfData.Encode(fields), out var ok);
        Assert.False(ok);
        Assert.Equal("1.2.3", record.m_BundleVersion);
        Assert.Equal(1, record.m_VersionCode);
        Assert.Equal("", record.m_Public_key);
    }

    [Fact]
    public void The_game_ships_a_record_with_its_name()
    {
        var record = GameConfData.Instance;
        Assert.Same(record, GameConfData.Instance);
        Assert.False(string.IsNullOrEmpty(record.m_AppName));
        Assert.False(string.IsNullOrEmpty(record.m_BundleAndroid));
        Assert.Empty(ErrorLines);
    }
    [Theory]
    [InlineData(null, "bonus", false)]      // written before the wheel setting existed
    [InlineData("bonus", "bonus", false)]
    [InlineData("fortune", "fortune", true)]
    public void The_wheel_is_an_optional_thirteenth_string(string? wheel, string read, bool fortune)
    {
        var record = ReadFrom(GameConfData.Encode(wheel is null ? Fields : [.. Fields, wheel]), out var ok);
        Assert.True(ok);
        Assert.Equal(Fields, record.ToStrings());
        Assert.Equal((read, fortune), (record.m_Wheel, record.IsFortuneWheel));
        Assert.Empty(ErrorLines);
    }

    [Fact]
    public void A_record_of_eleven_or_fourteen_strings_is_not_written()
    {
        Assert.Throws<ArgumentException>(() => GameConfData.Encode(Fields[..11]));
        Assert.Throws<ArgumentException>(() => GameConfData.Encode([.. Fields, "bonus", "extra"]));
    }

    [Theory]
    [InlineData(false, "", "")]      // written before the promotion's cipher settings existed
    [InlineData(true, "phrase", "0123456789abcdef")]
    public void The_promotion_cipher_settings_follow_the_wheel(bool written, string phrase, string iv)
    {
        var record = ReadFrom(GameConfData.Encode(written ? [.. Fields, "fortune", phrase, iv] : [.. Fields, "fortune"]), out var ok);
        Assert.True(ok);
        Assert.Equal(("fortune", phrase, iv), (record.m_Wheel, record.m_PromoPassPhrase, record.m_PromoIV));
    }
}
