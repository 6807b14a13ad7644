/*
 * Checks the table of socket addresses that SocketAddressManager reads from the preferences, and
 * how a connection failure is counted in it. A test seeds JSON before it first touches Instance,
 * calls AddSocketFailCount, then looks at AddressInfos, the reloaded preferences or the file on
 * disk. The constructor resets the network statics so that a table loaded by an earlier test is
 * not reused.
 */
using Platform.Storage;
using Platform.Testing;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.client;

public class SocketAddressManagerTests : IDisposable
{
    private const string Key = "SocketAddressInfoList";
    private readonly DataFolder _data = new();

    public SocketAddressManagerTests() => NetworkStatics.Reset();

    public void Dispose()
    {
        SystemStatics.Reset();
        _data.Dispose();
    }

    private static void Seed(string json)
    {
        // Set, saved and reloaded, so the manager starts from stored text and not from a value
        // that is merely in memory.
        Preferences.SetString(Key, json);
        Preferences.Save();
        Preferences.Reload();
    }

    [Fact]
    public void Only_tcp_and_kcp_addresses_enter_the_table_and_a_failure_is_counted_and_saved()
    {
        Seed("""{"array":[{"Type":0,"Host":"a.test","Port":7001,"FailCount":2},{"Type":2,"Host":"h.test","Port":80,"FailCount":0},{"Type":1,"Host":"k.test","Port":7002,"FailCount":0}]}""");
        var table = SocketAddressManager.Instance;
        Assert.Equal(["a.test", "k.test"], table.AddressInfos.Select(a => a.Host));

        table.AddSocketFailCount("a.test", 7001);

        // Reloading first proves the count reached the store: 2 became 3, and the entry of Type 2
        // left the saved list too.
        Preferences.Reload();
        Assert.Equal("""{"array":[{"Type":0,"Host":"a.test","Port":7001,"FailCount":3},{"Type":1,"Host":"k.test","Port":7002,"FailCount":0}]}""",
            Preferences.GetString(Key));
    }

    [Theory]
    [InlineData("""{"array":[{"Type":0,"Host":"a.test","Port":7001,"FailCount":0}]}""", "a.test", 7002)]
    [InlineData("""{"array":[{"Type":2,"Host":"h.test","Port":80,"FailCount":0}]}""", "h.test", 80)]
    [InlineData("", "a.test", 7001)]
    [InlineData("not json", "a.test", 7001)]
    public void An_address_that_is_not_in_the_table_changes_and_saves_nothing(string stored, string host, int port)
    {
        if (stored.Length > 0) Seed(stored);
        var file = _data.File(Preferences.FileName);
        // The empty case seeds nothing, so there may be no file; null before must then be null
        // after.
        var before = File.Exists(file) ? File.ReadAllText(file) : null;

        SocketAddressManager.Instance.AddSocketFailCount(host, port);

        Assert.Equal(before, File.Exists(file) ? File.ReadAllText(file) : null);
    }

    [Fact]
    public void A_later_duplicate_address_is_the_one_counted()
    {
        Seed("""{"array":[{"Type":0,"Host":"a.test","Port":7001,"FailCount":0},{"Type":0,"Host":"a.test","Port":7001,"FailCount":10}]}""");
        SocketAddressManager.Instance.AddSocketFailCount("a.test", 7001);
        // Both entries match host and port, yet 10 becomes 11 while the first stays at 0.
        Assert.Equal([0, 11], SocketAddressManager.Instance.AddressInfos.Select(a => a.FailCount));
    }
}
