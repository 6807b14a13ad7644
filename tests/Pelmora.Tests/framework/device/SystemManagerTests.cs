/*
 * Checks the lower-case system calls: battery, model prefix, country, versions, iOS comparisons
 * and the attribution id. Each test sets the matching static fact on DeviceInfo or AppInfo, or a
 * stored preference, and reads it back through SystemManager. DeviceFixture clears preferences and
 * the attribution delegate between tests. Some answers deliberately differ from SystemInfoHelper's
 * for the same stored key.
 */
using Platform.Device;
using Platform.Storage;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.device;

public class SystemManagerTests
{
    [Theory]
    [InlineData(0.579f, 57)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    [InlineData(0.57f, 57)]
    [InlineData(-1f, -1)]
    [InlineData(-0.01f, -1)]
    public void The_battery_is_the_truncated_percentage_or_minus_one_when_unknown(float level, int expected)
    {
        using var f = new DeviceFixture();
        DeviceInfo.BatteryLevel = level;
        // 0.579 becomes 57.9 and is cut to 57. 0.57f is slightly below 0.57, so multiplying in
        // double and truncating would give 56; the expected 57 relies on the float product
        // rounding to 57. A level of -1 gives -1 and not -100, so negative levels mean unknown.
        Assert.Equal(expected, SystemManager.getDeviceBattery());
    }

    [Fact]
    public void The_desktop_battery_is_unknown()
    {
        using var f = new DeviceFixture();
        Assert.Equal(-1, SystemManager.getDeviceBattery());
    }

    [Theory]
    [InlineData("SM-G991B", "SM-G", true)]
    [InlineData("SM-G991B", "sm-g", false)]
    [InlineData("SM-G991B", "", true)]
    [InlineData("SM", "SM-G", false)]
    public void Check_model_is_an_exact_case_sensitive_prefix_test(string model, string prefix, bool expected)
    {
        using var f = new DeviceFixture();
        DeviceInfo.Model = model;
        // An empty prefix matches any model, and a model shorter than the prefix gives false
        // without an error. A culture-aware or case-insensitive comparison would break the "sm-g"
        // case.
        Assert.Equal(expected, SystemManager.CheckModel(prefix));
    }

    [Fact]
    public void The_country_code_defaults_to_empty_here_and_the_app_facts_come_from_the_app()
    {
        using var f = new DeviceFixture();
        AppInfo.Version = "1.2.3";
        Assert.Equal("", SystemManager.getCountryCode());
        // The same missing key gives "" from SystemManager but "us" from SystemInfoHelper, so the
        // two are not interchangeable until a country is stored.
        Assert.Equal("us", SystemInfoHelper.GetCountryCode());
        PlayerPrefsManager.SetString("Country_Code", "br");
        Assert.Equal("br", SystemManager.getCountryCode());

        Assert.Equal("1.2.3", SystemManager.getApplicationVesion());
        Assert.Equal("1.2.3", SystemManager.getVersionCode());
        PlayerPrefsManager.SetString("hot_version", "1.2.4");
        // A stored hot_version changes the version code alone; the application version keeps
        // reporting the installed app.
        Assert.Equal(("1.2.4", "1.2.3"), (SystemManager.getVersionCode(), SystemManager.getApplicationVesion()));
        Assert.Equal(AppInfo.PackageId, SystemManager.getPackageName());
        // These constants must agree with the codes getPlatform returns for desktop, iPhone and
        // Android.
        Assert.Equal((0, 1, 2), (SystemManager.PC, SystemManager.iOS, SystemManager.Android));
    }

    // The system's version against the one asked about: later 1, same 0, earlier -1; off an iPhone (and for
    // a text that is no version) the given default.
    [Theory]
    [InlineData(RuntimePlatform.IPhone, "14.5", "14.5.0", 0)]
    [InlineData(RuntimePlatform.IPhone, "14.5.1", "14.5.0", 1)]
    [InlineData(RuntimePlatform.IPhone, "15.0", "14.5.0", 1)]
    [InlineData(RuntimePlatform.IPhone, "14.4.2", "14.5.0", -1)]
    [InlineData(RuntimePlatform.IPhone, "9.3", "14.5.0", -1)]
    [InlineData(RuntimePlatform.IPhone, "17.0", "latest", 7)]
    [InlineData(RuntimePlatform.Android, "17.0", "14.5.0", 7)]
    [InlineData(RuntimePlatform.Desktop, "17.0", "14.5.0", 7)]
    public void The_ios_version_comparison_compares_only_on_an_iphone(RuntimePlatform platform, string system, string asked, int expected)
    {
        using var f = new DeviceFixture();
        AppInfo.Platform = platform;
        DeviceInfo.OperatingSystemVersion = Version.Parse(system);
        // The default 7 lies outside -1 to 1, so it cannot be mistaken for a comparison result.
        // "14.5" must equal "14.5.0", although Version itself orders the two-part form lower, so a
        // missing part has to count as zero.
        Assert.Equal(expected, SystemManager.CompareiOSVersion(asked, 7));
    }

    [Fact]
    public void The_ios_comparisons_return_the_given_default_and_the_attribution_id_is_empty_without_the_sdk()
    {
        using var f = new DeviceFixture();
        // The fixture's platform is not an iPhone, so no comparison is made: this call and the
        // next return their own last argument, -1 and 1.
        Assert.Equal(-1, SystemManager.CompareiOSVersion("14.5.0", -1));
        Assert.Equal(1, SystemManager.CompareiOSVersion("13.0.0", 1));
        Assert.Equal(5, SystemManager.CompareiOSModel(12, 8, 5));
        Assert.Equal("", SystemManager.getAppsFlyerId());
        // The id comes from a delegate that is null until an SDK supplies one, which is why the
        // call above gave an empty text.
        SystemManager.AttributionDeviceId = () => "1700000000000-123";
        Assert.Equal("1700000000000-123", SystemManager.getAppsFlyerId());
    }
}
