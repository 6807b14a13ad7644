/*
 * Checks the device identifier derived from a machine id, and device facts that a test or program
 * can override. The identifier is computed from a string passed in, so the results do not depend
 * on the machine running the tests. Salt and overrides are static properties whose state lives in
 * the host, and Reset brings the facts back to their defaults.
 */
using Platform.Device;
using Platform.Hosting;
using Xunit;

namespace Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    // The device facts belong to the host: each test gets a fresh one.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_device_identifier_is_a_stable_hash_of_the_machine_id_that_does_not_reveal_it()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        // The trailing newline must not count: the same id with and without it has to give one
        // hash.
        var id = DeviceInfo.HashMachineId(machineId + "\n");
        Assert.Equal(id, DeviceInfo.HashMachineId(machineId));
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The sample id is itself 32 hex digits, so the pattern alone would also accept an
        // unhashed id.
        Assert.NotEqual(machineId, id);
        Assert.NotEqual(id, DeviceInfo.HashMachineId("fedcba9876543210fedcba9876543210"));
        // Without a usable machine id the result is empty, not the hash of an empty text that many
        // machines would share.
        Assert.Equal("", DeviceInfo.HashMachineId(null));
        Assert.Equal("", DeviceInfo.HashMachineId("  "));
    }

    [Fact]
    public void Each_product_salt_gives_the_machine_another_identifier()
    {
        const string machineId = "0123456789abcdef0123456789abcdef";
        try
        {
            var neutral = DeviceInfo.HashMachineId(machineId);
            DeviceInfo.IdentifierSalt = "product-a:";
            var a = DeviceInfo.HashMachineId(machineId);
            DeviceInfo.IdentifierSalt = "product-b:";
            Assert.NotEqual(a, DeviceInfo.HashMachineId(machineId));
            Assert.NotEqual(neutral, a);
            // Going back to the first salt must bring back the first identifier, so the hash
            // depends on the current salt and not on earlier ones.
            DeviceInfo.IdentifierSalt = "product-a:";
            Assert.Equal(a, DeviceInfo.HashMachineId(machineId));
        }
        finally
        {
            DeviceInfo.Reset();
        }
    }

    [Fact]
    public void Overrides_hold_until_reset_and_the_battery_is_unknown_on_the_desktop()
    {
        DeviceInfo.Model = "Pixel 8";
        DeviceInfo.BatteryLevel = 0.5f;
        DeviceInfo.OperatingSystemVersion = new Version(14, 5);
        Assert.Equal("Pixel 8", DeviceInfo.Model);
        Assert.Equal(0.5f, DeviceInfo.BatteryLevel);
        Assert.Equal(new Version(14, 5), DeviceInfo.OperatingSystemVersion);
        DeviceInfo.Reset();
        // A level of -1 stands for unknown, outside the range of a real charge.
        Assert.Equal(-1f, DeviceInfo.BatteryLevel);
        Assert.NotEqual("", DeviceInfo.Model);
        Assert.Equal(Environment.OSVersion.Version, DeviceInfo.OperatingSystemVersion);
    }
}
