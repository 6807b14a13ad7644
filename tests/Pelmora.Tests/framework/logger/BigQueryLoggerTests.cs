/*
 * Checks how log records are batched per named set and posted as one JSON document. LogDelay
 * queues a record until the set's delay, counted by the logic loop, runs out; LogImmediately adds
 * its record and flushes at once, taking along what was pending. The constructor puts a scripted
 * transport into the static WebRequest.Transport before the manager is added, and the tests read
 * back the recorded requests or the set's PendingCount. Because transport and clock are static,
 * Dispose ends with SystemStatics.Reset.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelmora.Tests.framework.core;
using Platform.Web;
using Tebrin.Core.Tools;
using Tebrin.Logger;
using Xunit;

namespace Pelmora.Tests.framework.logger;

/// <summary>The log uploader's data sets over a scripted web layer and the registry's logic loop: what a
/// batch holds and when it is handed over. (Real posts over loopback: the end-to-end uploader tests.)</summary>
public sealed class BigQueryLoggerTests : IDisposable
{
    private const string Endpoint = "http://log.test:9100/addClientLog/";
    private readonly RegistryFixture _f = new();
    private readonly ScriptedWebTransport _web = new();
    private readonly BigQueryLoggerManager _logger;

    public BigQueryLoggerTests()
    {
        WebRequest.Transport = _web;
        _web.Answer(Endpoint, "ok");
        _logger = _f.Registry.AddManager<BigQueryLoggerManager>();
    }

    public void Dispose()
    {
        _f.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>
    /// Overrides the UTC time alone; timestamps and timers still come from the base class.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Parses each request body in the order sent. A request without a body, or with one that is no
    /// JSON object, makes the calling test fail here.
    /// </summary>
    private List<JsonObject> Posted() =>
        _web.Requests.Select(r => JsonNode.Parse(r.Body!)!.AsObject()).ToList();

    [Fact]
    public void A_set_asked_for_twice_is_the_same_set_with_its_first_delay()
    {
        _logger.SetPath(Endpoint);
        var first = _logger.AddSet("s", 2);
        Assert.Same(first, _logger.AddSet("s", 50));
        Assert.Same(first, _logger.GetSet("s"));
        Assert.Null(_logger.GetSet("other"));
        first.LogDelay("t", "{}");
        _f.Host.Advance(1.2); // past 2 - 1 s: the first delay holds, not the second
        Assert.Single(_web.Requests);
    }

    [Fact]
    public void A_record_is_stamped_with_the_unix_seconds_replacing_a_ctime_it_had_and_the_document_is_indented_readable_json()
    {
        // The clock stands at 1700000000.4 s, and the expected stamp is the whole number
        // 1700000000, with the 400 ms dropped.
        Utils.Clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).AddMilliseconds(400));
        _logger.SetPath(Endpoint);
        var set = _logger.AddSet("velto_drune");
        var data = new JsonObject { ["ctime"] = 5, ["page"] = "商店" };
        set.LogImmediately("page_jump", data);
        Assert.Equal(1_700_000_000L, data["ctime"]!.GetValue<long>()); // written into the caller's object

        var request = _web.Requests.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.ContentType);
        var text = Encoding.UTF8.GetString(request.Body!);
        Assert.Contains("\n", text, StringComparison.Ordinal);
        Assert.Contains("商店", text, StringComparison.Ordinal);
        var document = JsonNode.Parse(text)!.AsObject();
        Assert.Equal("velto_drune", document["dataset"]!.GetValue<string>());
        var record = document["tables"]!.AsArray().Single()!.AsObject();
        Assert.Equal(["table_name", "data"], record.Select(p => p.Key));
        Assert.Equal("page_jump", record["table_name"]!.GetValue<string>());
        // The stamp must be a JSON number with no quotes or fraction, which the exact text on the
        // next line confirms.
        Assert.Equal(JsonValueKind.Number, record["data"]!["ctime"]!.GetValueKind());
        Assert.Equal("1700000000", record["data"]!["ctime"]!.ToJsonString());
        Assert.Equal(0, set.PendingCount);
    }

    /// <summary>
    /// Text that does not parse raises a JsonException, and valid JSON of another kind an
    /// ArgumentException. Both come before the set is changed: the failed LogImmediately does not
    /// even flush, so the one good record is still pending.
    /// </summary>
    [Fact]
    public void Data_that_is_no_json_object_fails_the_call_and_leaves_the_set_as_it_was()
    {
        var set = _logger.AddSet("s");
        set.LogDelay("t", "{\"a\":1}");
        Assert.ThrowsAny<JsonException>(() => set.LogDelay("t", "{not json"));
        Assert.Throws<ArgumentException>(() => set.LogDelay("t", "[1,2]"));
        Assert.Throws<ArgumentException>(() => set.LogImmediately("t", "42"));
        Assert.Equal(1, set.PendingCount);
    }

    /// <summary>
    /// A JsonNode can have one parent only, so adding it to a second place would throw. The first
    /// call takes the object itself, so the later change to 2 shows in that record; the second call
    /// copies it at 2, and the third copies the nested object with 3, which gives 2, 2, 3.
    /// </summary>
    [Fact]
    public void The_same_object_logged_twice_or_taken_from_another_document_goes_in_as_it_is_then()
    {
        _logger.SetPath(Endpoint);
        var set = _logger.AddSet("s");
        var data = new JsonObject { ["n"] = 1 };
        set.LogDelay("t", data);
        data["n"] = 2;
        set.LogDelay("t", data); // already part of the set's document: a copy goes in
        var other = new JsonObject { ["inner"] = new JsonObject { ["n"] = 3 } };
        set.LogImmediately("t", other["inner"]!.AsObject());
        var tables = Posted().Single()["tables"]!.AsArray();
        Assert.Equal([2, 2, 3], tables.Select(t => t!["data"]!["n"]!.GetValue<int>()));
    }

    /// <summary>
    /// No SetPath call here. Records are not saved up for a later endpoint: the immediate flush
    /// empties the set, and running past the delay still sends nothing.
    /// </summary>
    [Fact]
    public void Without_an_endpoint_a_flush_sends_nothing_and_the_records_are_gone()
    {
        var set = _logger.AddSet("s", 1);
        set.LogDelay("t", "{}");
        set.LogImmediately("t", "{}");
        _f.Host.Advance(2);
        Assert.Empty(_web.Requests);
        Assert.Equal(0, set.PendingCount);
    }

    [Fact]
    public void Cleared_sets_and_a_destroyed_manager_drop_their_pending_records_unsent()
    {
        _logger.SetPath(Endpoint);
        _logger.AddSet("a", 1).LogDelay("t", "{}");
        _logger.ClearSets();
        Assert.Null(_logger.GetSet("a"));
        _logger.AddSet("b", 1).LogDelay("t", "{}");
        _f.Registry.RemoveManager<BigQueryLoggerManager>();
        Assert.Null(_logger.GetSet("b"));
        // Runs well past the delay of both sets, so a timer that outlived its set would show up as
        // a request.
        _f.Host.Advance(3);
        Assert.Empty(_web.Requests);
    }

    [Fact]
    public void Sets_flush_in_creation_order_and_an_empty_set_sends_nothing()
    {
        _logger.SetPath(Endpoint);
        _logger.AddSet("first", 1).LogDelay("t", "{}");
        _logger.AddSet("empty", 1);
        _logger.AddSet("second", 1).LogDelay("t", "{}");
        // A delay of 1 is due one second early, that is at once, so half a second is enough for
        // both filled sets to flush.
        _f.Host.Advance(0.5);
        Assert.Equal(["first", "second"], Posted().Select(d => d["dataset"]!.GetValue<string>()));
    }
}
