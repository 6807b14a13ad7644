/*
 * Checks the facts the client reports about itself (time zone, country, version, tokens, platform,
 * device code) and the clock and random helpers in Utils. Tests replace static inputs such as
 * DeviceInfo.TimeZone, AppInfo.Platform or Utils.Clock and compare the value derived from them.
 * DeviceFixture gives each of those tests empty preferences and credentials and restores the
 * system clock. The game token has its own path: the credential store is asked first, then a plain
 * preference, which is moved across when found.
 */
using Platform.Device;
using Platform.Storage;
using Platform.Timing;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.device;

public class SystemInfoHelperTests
{
    /// <summary>
    /// Freezes the time at a chosen instant, so the rounding cases can be exact.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Theory]
    [InlineData(8, 0, 8)]
    [InlineData(-5, 0, 251)]
    [InlineData(-3, -30, 253)]
    [InlineData(5, 45, 5)]
    [InlineData(0, 0, 0)]
    [InlineData(14, 0, 14)]
    public void The_time_difference_is_the_whole_hours_of_the_standard_offset_as_an_unsigned_byte(int hours, int minutes, int expected)
    {
        using var f = new DeviceFixture();
        DeviceInfo.TimeZone = TimeZoneInfo.CreateCustomTimeZone("test", new TimeSpan(hours, minutes, 0), "test", "test");
        // Negative hours wrap modulo 256: -5 gives 251. Minutes are cut toward zero, so -3:30
        // counts as -3 and gives 253, where rounding down would give 252.
        Assert.Equal((byte)expected, SystemInfoHelper.GetTimeDiff());
    }

    [Fact]
    public void Daylight_saving_does_not_change_the_time_difference()
    {
        using var f = new DeviceFixture();
        // Daylight time runs from 1 January to 31 December, so it covers nearly any day the test
        // runs. Using the current offset would give -4, that is 252, instead of the standard -5,
        // 251.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(2), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(DateTime.MinValue.AddHours(2), 12, 31));
        DeviceInfo.TimeZone = TimeZoneInfo.CreateCustomTimeZone("dst", TimeSpan.FromHours(-5), "dst", "std", "dst", [rule]);
        Assert.Equal((byte)251, SystemInfoHelper.GetTimeDiff());
    }

    [Fact]
    public void Facts_fall_back_to_their_defaults_on_a_fresh_install()
    {
        using var f = new DeviceFixture();
        AppInfo.Version = "2.3.4";
        Assert.Equal("us", SystemInfoHelper.GetCountryCode());
        Assert.Equal("2.3.4", SystemInfoHelper.GetVersionCode());
        Assert.Equal("", SystemInfoHelper.GetGameToken());
        Assert.Equal(("", "", ""), (SystemInfoHelper.GetMediaSource(), SystemInfoHelper.GetFBToken(), SystemInfoHelper.GetFCMToken()));
        Assert.Equal(AppInfo.PackageId, SystemInfoHelper.GetPackageName());

        // Stored values take precedence over the defaults above. The empty Country_Code counts as
        // stored, so it gives "" and not "us".
        PlayerPrefsManager.SetString("hot_version", "2.3.5");
        PlayerPrefsManager.SetString("Country_Code", "");
        PlayerPrefsManager.SetString("MEDIA_SOURCE", "organic");
        Assert.Equal("2.3.5", SystemInfoHelper.GetVersionCode());
        Assert.Equal("", SystemInfoHelper.GetCountryCode());
        Assert.Equal("organic", SystemInfoHelper.GetMediaSource());
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, 0)]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.IPhone, 1)]
    public void The_platform_code_follows_the_running_platform(RuntimePlatform platform, int expected)
    {
        using var f = new DeviceFixture();
        AppInfo.Platform = platform;
        // Both classes must give the same code, as callers may use either.
        Assert.Equal(expected, SystemInfoHelper.GetPlatform());
        Assert.Equal(expected, SystemManager.getPlatform());
    }

    [Fact]
    public void A_plain_token_left_in_the_preferences_moves_to_the_credential_store_on_first_read()
    {
        using var f = new DeviceFixture();
        PlayerPrefsManager.SetString("Game_Token", "old-plain-token");
        // Puts the plain token into the preferences file first; without this, finding it absent
        // from the file later would prove nothing about the move.
        PlayerPrefsManager.Save();
        Assert.Contains("old-plain-token", f.PreferencesText);

        Assert.Equal("old-plain-token", SystemInfoHelper.GetGameToken());
        Assert.False(PlayerPrefsManager.HasKey("Game_Token"));
        // No Save is called between the read and this check, so the migrating read has to write
        // the removal to the file itself.
        Assert.DoesNotContain("old-plain-token", f.PreferencesText);
        Assert.Equal("old-plain-token", CredentialStore.Get("Game_Token"));
        // After a reload the plain entry is still gone, so this second read has to be served from
        // the credential store.
        Preferences.Reload();
        Assert.Equal("old-plain-token", SystemManager.getGameToken());
    }

    [Fact]
    public void The_credential_store_wins_over_a_plain_token()
    {
        using var f = new DeviceFixture();
        CredentialStore.Set("Game_Token", "stored");
        PlayerPrefsManager.SetString("Game_Token", "plain");
        // A plain token is used just when the credential store has none; otherwise an old leftover
        // would replace the current one.
        Assert.Equal("stored", SystemInfoHelper.GetGameToken());
    }

    [Fact]
    public void The_device_code_is_the_hashed_device_identifier_both_ways()
    {
        using var f = new DeviceFixture();
        DeviceInfo.UniqueIdentifier = "abc123";
        // Both getters return the identifier exactly as DeviceInfo holds it, with no further
        // change, and nothing has to be saved beforehand.
        Assert.Equal(("abc123", "abc123"), (SystemInfoHelper.GetDeviceCode(), SystemInfoHelper.GetDeviceCodeSaved()));
        Assert.Equal(("abc123", "abc123"), (SystemManager.getDeviceCode(), SystemManager.getDeviceCodeSaved()));
    }

    [Theory]
    [InlineData(1_500L, true, 2L)]          // halves go to the even neighbour
    [InlineData(2_500L, true, 2L)]
    [InlineData(3_500L, true, 4L)]
    [InlineData(3_499L, true, 3L)]
    [InlineData(1_700_000_000_600L, true, 1_700_000_001L)]
    [InlineData(1_234_567L, false, 1_234_567L)]
    public void The_time_stamp_is_rounded_to_the_nearest_second_or_millisecond(long milliseconds, bool seconds, long expected)
    {
        using var f = new DeviceFixture();
        Utils.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddMilliseconds(milliseconds));
        // Halves round to the even neighbour: 1.5 s gives 2 and 2.5 s also gives 2, while 3.5 s
        // gives 4. With seconds set to false, whole milliseconds pass through unchanged.
        Assert.Equal(expected, Utils.GetTimeStamp(seconds));
    }

    [Fact]
    public void The_millisecond_time_stamp_rounds_half_ticks_to_even()
    {
        using var f = new DeviceFixture();
        // Adds half a millisecond in ticks: 12,345.5 goes up to the even 12,346, while 12,344.5
        // below goes down to 12,344. Truncation would fail the first case, rounding halves up the
        // second.
        Utils.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddTicks(12_345 * TimeSpan.TicksPerMillisecond + TimeSpan.TicksPerMillisecond / 2));
        Assert.Equal(12_346L, Utils.GetTimeStamp(false));
        Utils.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddTicks(12_344 * TimeSpan.TicksPerMillisecond + TimeSpan.TicksPerMillisecond / 2));
        Assert.Equal(12_344L, Utils.GetTimeStamp(false));
    }

    [Fact]
    public void Random_ranges_exclude_the_upper_integer_and_stay_within_float_bounds()
    {
        // A fixed seed makes the 200 draws the same on each run, so a failure can be repeated.
        GameRandom.Seed(1234);
        for (var i = 0; i < 200; i++)
        {
            // The range 0 to 1 holds just 0 when the upper bound is excluded; likewise 3 to 6 can
            // give 3, 4 or 5. The float range may touch either bound.
            Assert.Equal(0, Utils.RandRange(0, 1));
            Assert.InRange(Utils.RandRange(3, 6), 3, 5);
            Assert.InRange(Utils.RandRange(-1f, 1f), -1f, 1f);
        }
    }
}
