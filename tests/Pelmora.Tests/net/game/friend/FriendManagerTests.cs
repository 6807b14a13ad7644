/*
 * Runs friend results through their parameterless Deal methods and checks what they leave in the
 * FriendManager and which calls reach its listener. Deal finds the manager through the static
 * GameManager registry, so the constructor builds that registry afresh and Dispose resets it.
 * Recorder keeps the listener calls in order, and SendingClient keeps the requests sent on pause
 * and resume. The closing tests cover dispatch through GameClientManager, the message ids
 * registered by Init and the bytes of a status upload.
 */
using Platform.Hosting;
using Tebrin.Core;
using Tebrin.Game.Common;
using Tebrin.Game.Friend;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.game.friend;

/// <summary>The friend results' Deal rules over a registry holding a friend manager with a recording
/// listener, and the manager's registrations and status uploads.</summary>
public sealed class FriendManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly GameManager _registry;
    private readonly FriendManager _friends;
    private readonly Recorder _listener = new();

    public FriendManagerTests()
    {
        // The reset has to come before GameManager.Instance is read, otherwise the test could work
        // on a registry that still holds managers from an earlier one.
        SystemStatics.Reset();
        _registry = GameManager.Instance;
        _registry.Init();
        _friends = _registry.AddManager<FriendManager>();
        // The listener is attached last, so Calls holds only what the tests themselves cause.
        _friends.Listener = _listener;
    }

    public void Dispose()
    {
        _host.Dispose();
        SystemStatics.Reset();
    }

    /// <summary>
    /// Turns each callback into one line of text with its argument, so a single list comparison
    /// checks which calls were made, how often, in what order and with what number.
    /// </summary>
    private sealed class Recorder : IFriendGiftEvent
    {
        public List<string> Calls { get; } = [];

        public void OnRefreshFriendServerData() => Calls.Add("refresh");

        public void OnInviteFriendFailed(int code) => Calls.Add("invite failed " + code);

        public void OnReceiveGiftFailed(int code) => Calls.Add("receive failed " + code);

        public void OnReceiveGiftSuccess(int totalGiftCount) => Calls.Add("receive success " + totalGiftCount);

        public void OnReceiveInviteRewardFailed(int code) => Calls.Add("invite reward failed " + code);

        public void OnSendGiftFailed(int code) => Calls.Add("send failed " + code);
    }

    /// <summary>
    /// Reports itself as connected at all times and stores requests instead of sending them, so a
    /// test can read back what the manager uploaded.
    /// </summary>
    private sealed class SendingClient : IClient
    {
        public List<IReqProto> Sent { get; } = [];

        public IClientEventHandler? ClientEventHandler { get; set; }

        public NetworkState NetworkState => NetworkState.CONNECTED;

        public ClientOption Option { set { } }

        public void SendMessage(IReqProto message) => Sent.Add(message);

        public Task<bool> Connect() => Task.FromResult(true);

        public void DisConnect()
        {
        }
    }

    private static FriendServerInfo Friend(int id, byte status = 0) => new() { ServerUserId = id, Status = status };

    /// <summary>Friends 7, 8 and a second entry for 7, as a friend list puts them in.</summary>
    private FriendServerInfo[] GiveList()
    {
        FriendServerInfo[] list = [Friend(7), Friend(8), Friend(7)];
        // Deal puts the same friend objects into a new array, so changes made by later results
        // show up through the returned list. The refresh that this Deal reports is cleared,
        // leaving the tests with only their own calls.
        new RltFriendList { ID = 1209, FriendList = list }.Deal();
        _listener.Calls.Clear();
        return list;
    }

    [Fact]
    public void A_friend_list_takes_the_gift_settings_the_limits_and_a_new_array_of_the_same_friends()
    {
        FriendServerInfo[] list = [Friend(7, 1), Friend(8, 4)];
        var result = new RltFriendList
        {
            ID = 1209, FriendType = 1, RefreshTimeStamp = 1_700_000_000, NeedReceiveLimit = true, GiftReceiveLimit = 20,
            NeedSendLimit = false, GiftSendLimit = 30, CurSend = 3, CurReceive = 4, SendCdTime = 60, ReceiveCdTime = 90,
            GiftType = 2, GiftNum = 5, FriendList = list,
        };
        result.Deal();

        var limits = _friends.GiftLimitData;
        // The limits are given different numbers and flags for sending and receiving, so a swap of
        // the two sides would show: 30 and false belong to sending, 20 and true to receiving.
        Assert.Equal((30, false, 20, true, 3, 4, 1_700_000_000, 60, 90),
            (limits.SendLimit, limits.NeedSendLimit, limits.ReceiveLimit, limits.NeedReceiveLimit, limits.CurrentSend,
                limits.CurrentReceive, limits.RefreshTime, limits.SendCdTime, limits.ReceiveCdTime));
        Assert.Equal((2, 5), (_friends.GiftConfigData.GiftType, _friends.GiftConfigData.GiftNum));
        Assert.Equal(FriendType.Facebook, _friends.Type);
        // The array must be a new one while its elements stay the same friends. Replacing a slot
        // in the sender's array then leaves the manager alone, but changing a friend is seen on
        // both sides.
        Assert.NotSame(list, _friends.FriendServerDataList);
        Assert.Equal(list, _friends.FriendServerDataList!);
        Assert.Equal(["refresh"], _listener.Calls);

        // A later list replaces the friends.
        new RltFriendList { ID = 1209, FriendList = [Friend(9)] }.Deal();
        Assert.Equal([9], _friends.FriendServerDataList!.Select(f => f.ServerUserId));
    }

    [Fact]
    public void A_status_goes_to_every_entry_of_the_friend_and_without_a_list_nothing_happens()
    {
        // No list has arrived yet, so the status is dropped without a refresh and without creating
        // an empty list.
        new RltFriendStatus { ID = 1218, UserId = 7, Status = 4 }.Deal();
        Assert.Empty(_listener.Calls);
        Assert.Null(_friends.FriendServerDataList);

        var list = GiveList();
        new RltFriendStatus { ID = 1218, UserId = 7, Status = 4 }.Deal();
        // Friend 7 stands at positions 0 and 2 and both entries must change; stopping at the first
        // match would give 4, 0, 0.
        Assert.Equal([4, 0, 4], list.Select(f => (int)f.Status));
        Assert.Equal(["refresh"], _listener.Calls);
        // Nobody in the list has id 99, but a refresh is still reported. The call depends on a
        // list being there, not on a match.
        new RltFriendStatus { ID = 1218, UserId = 99, Status = 3 }.Deal();
        Assert.Equal(["refresh", "refresh"], _listener.Calls);
    }

    // Result code and the listener calls it makes.
    [Theory]
    [InlineData(1, "")]
    [InlineData(0, "invite failed 0")]
    [InlineData(2205, "invite failed 2205")]
    [InlineData(-3, "invite failed -3")]
    public void An_invitation_reports_every_code_but_1_as_a_failure(short code, string calls)
    {
        new RltInviteFriend { ID = 1215, Code = code }.Deal();
        // Success makes no call at all, not even a refresh, so only the failing codes leave text
        // here. The code is passed on unchanged, including zero and negative ones.
        Assert.Equal(calls, string.Join(", ", _listener.Calls));
    }

    [Fact]
    public void A_received_gift_updates_the_count_and_each_senders_entries_then_reports_a_refresh_and_the_success()
    {
        var list = GiveList();
        // User 42 is not among the friends, so that record has to be passed over without
        // disturbing the others. Friend 7 takes 2 and 500 in both entries and friend 8 keeps its
        // zeros.
        new RltReceiveFriendGift
        {
            ID = 1211, Code = 1, TotalReceiveTime = 6, TotalGiftNum = 12,
            ReceiveList = [new FriendGiftReceiveInfo { UserId = 7, ReceivedCount = 2, LastReceiveTime = 500 }, new FriendGiftReceiveInfo { UserId = 42, ReceivedCount = 9, LastReceiveTime = 9 }],
        }.Deal();
        Assert.Equal(6, _friends.GiftLimitData.CurrentReceive);
        Assert.Equal([(2, 500), (0, 0), (2, 500)], list.Select(f => ((int)f.ReceivedCount, f.LastReceiveTime)));
        // The listener is told to refresh before it hears of the success, and the success carries
        // TotalGiftNum, 12, not the receive count of 6.
        Assert.Equal(["refresh", "receive success 12"], _listener.Calls);

        _listener.Calls.Clear();
        // A failed result carries data as well, and none of it may be taken over: the count stays
        // 6 instead of 99, friend 8 stays at 0 and no refresh is reported.
        new RltReceiveFriendGift { ID = 1211, Code = 2301, TotalReceiveTime = 99, ReceiveList = [new FriendGiftReceiveInfo { UserId = 8, ReceivedCount = 5 }] }.Deal();
        Assert.Equal(6, _friends.GiftLimitData.CurrentReceive);
        Assert.Equal(0, list[1].ReceivedCount);
        Assert.Equal(["receive failed 2301"], _listener.Calls);
    }

    [Fact]
    public void A_received_gift_without_a_friend_list_updates_only_the_count()
    {
        // The daily numbers do not depend on the friends, so the count is stored and both calls
        // are made although there are no entries to update.
        new RltReceiveFriendGift { ID = 1211, Code = 1, TotalReceiveTime = 6, TotalGiftNum = 1, ReceiveList = [new FriendGiftReceiveInfo { UserId = 7 }] }.Deal();
        Assert.Equal(6, _friends.GiftLimitData.CurrentReceive);
        Assert.Null(_friends.FriendServerDataList);
        Assert.Equal(["refresh", "receive success 1"], _listener.Calls);
    }

    [Fact]
    public void A_sent_gift_updates_the_count_and_each_receivers_send_time_and_a_failure_only_reports()
    {
        // Sending also works before a list has arrived. Unlike receiving, its success is reported
        // by the refresh alone.
        new RltSendFriendGift { ID = 1213, Code = 1, TotalSendTimes = 2, SendList = [new FriendGiftSendInfo { UserId = 7, LastSendTime = 10 }] }.Deal();
        Assert.Equal(2, _friends.GiftLimitData.CurrentSend);
        Assert.Null(_friends.FriendServerDataList);
        Assert.Equal(["refresh"], _listener.Calls);

        var list = GiveList();
        new RltSendFriendGift { ID = 1213, Code = 1, TotalSendTimes = 3, SendList = [new FriendGiftSendInfo { UserId = 8, LastSendTime = 77 }] }.Deal();
        Assert.Equal(3, _friends.GiftLimitData.CurrentSend);
        Assert.Equal([0, 77, 0], list.Select(f => f.LastSendTime));
        // GiveList cleared the earlier calls, so this single refresh belongs to the second gift.
        Assert.Equal(["refresh"], _listener.Calls);

        // The refused gift names friend 7 with time 5 and a total of 9. Neither may appear, so the
        // total stays 3 and the times stay 0, 77, 0.
        new RltSendFriendGift { ID = 1213, Code = 2401, TotalSendTimes = 9, SendList = [new FriendGiftSendInfo { UserId = 7, LastSendTime = 5 }] }.Deal();
        Assert.Equal(3, _friends.GiftLimitData.CurrentSend);
        Assert.Equal([0, 77, 0], list.Select(f => f.LastSendTime));
        Assert.Equal(["refresh", "send failed 2401"], _listener.Calls);
    }

    // Result code, whether friend 7's entries are marked received, and the listener calls.
    [Theory]
    [InlineData(1, true, "refresh")]
    [InlineData(2220, true, "refresh, invite reward failed 2220")]
    [InlineData(2221, false, "invite reward failed 2221")]
    [InlineData(0, false, "invite reward failed 0")]
    public void An_invitation_reward_marks_the_friend_for_codes_1_and_2220_and_reports_every_code_but_1(short code, bool marked, string calls)
    {
        var list = GiveList();
        new RltReceiveInviteFriendGift { ID = 1217, Code = code, UserId = 7 }.Deal();
        // InviteState 2 is the received mark, expected on both entries of friend 7 and not on
        // friend 8. Code 2220 takes both paths: it marks and refreshes like a success, then
        // reports the code as a failure.
        Assert.Equal(marked ? [2, 0, 2] : [0, 0, 0], list.Select(f => (int)f.InviteState));
        Assert.Equal(calls, string.Join(", ", _listener.Calls));
    }

    [Fact]
    public void Without_a_listener_the_data_still_change_and_without_a_friend_manager_no_result_does_anything()
    {
        // Code 2220 would make two listener calls, so with no listener it tests both of them for
        // null while the mark is still set.
        _friends.Listener = null;
        var list = GiveList();
        new RltReceiveInviteFriendGift { ID = 1217, Code = 2220, UserId = 8 }.Deal();
        Assert.Equal(2, list[1].InviteState);

        // The removed manager is kept in hand and given its listener back, so a result that still
        // reached it would leave a trace in its data or in the calls.
        var held = _friends.FriendServerDataList;
        _registry.RemoveManager<FriendManager>();
        _friends.Listener = _listener;
        IRltProto[] results =
        [
            new RltFriendList { FriendList = [Friend(1)] }, new RltFriendStatus { UserId = 7, Status = 9 }, new RltInviteFriend { Code = 5 },
            new RltReceiveFriendGift { Code = 1, TotalReceiveTime = 50 }, new RltSendFriendGift { Code = 5 }, new RltReceiveInviteFriendGift { Code = 2220, UserId = 7 },
        ];
        // With no manager in the registry each Deal must return quietly. The results carry values
        // that would otherwise show, such as status 9 for friend 7 or a receive count of 50.
        foreach (var result in results) result.Deal();
        Assert.Same(held, _friends.FriendServerDataList);
        Assert.Equal([0, 0, 0], list.Select(f => (int)f.Status));
        Assert.Equal(0, _friends.GiftLimitData.CurrentReceive);
        Assert.Empty(_listener.Calls);
    }

    [Fact]
    public void The_game_network_managers_dispatch_runs_a_friend_results_Deal()
    {
        var network = _registry.AddManager<GameClientManager>();
        // The message goes in where the network layer delivers it, and Deal is not called here.
        // The gift number 3 can reach the friend manager only if the dispatch runs it.
        network.OnReceiveMessage(new RltFriendList { ID = 1209, GiftNum = 3, FriendList = [Friend(5)] });
        Assert.Equal(3, _friends.GiftConfigData.GiftNum);
        Assert.Equal(["refresh"], _listener.Calls);
    }

    [Fact]
    public void Init_registers_the_friend_messages_and_the_status_upload_and_leaves_empty_gift_data()
    {
        (ushort Id, Type Type)[] expected =
        [
            (1208, typeof(ReqFriendList)), (1209, typeof(RltFriendList)), (1214, typeof(ReqInviteFriend)), (1215, typeof(RltInviteFriend)),
            (1210, typeof(ReqReceiveFriendGift)), (1211, typeof(RltReceiveFriendGift)), (1212, typeof(ReqSendFriendGift)),
            (1213, typeof(RltSendFriendGift)), (1216, typeof(ReqReceiveInviteFriendGift)), (1217, typeof(RltReceiveInviteFriendGift)),
            (1218, typeof(RltFriendStatus)), (1219, typeof(ReqUploadStatus)),
        ];
        // This test makes no call to Init. Adding the manager in the constructor has already led
        // to the registrations, and the ids are looked up in the shared ProtocolFactory.
        foreach (var (id, type) in expected)
        {
            Assert.True(ProtocolFactory.Instance.TryGetRoute(id, out var route), "id " + id + " is not registered");
            Assert.Equal(type, route.Fields!.MessageType);
            Assert.False(route.Compressed);
        }
        Assert.Equal((0, 0, false), (_friends.GiftLimitData.SendLimit, _friends.GiftConfigData.GiftNum, _friends.GiftLimitData.NeedSendLimit));
    }

    [Fact]
    public void Pausing_sends_status_3_and_resuming_status_4_through_the_client_once_one_is_set()
    {
        // No client is set for this first pause, so it must neither throw nor be kept for later.
        // Only the pause and resume after the assignment appear in Sent.
        _registry.Pause();
        var client = new SendingClient();
        _friends.Client = client;
        _registry.Pause();
        _registry.Resume();
        Assert.Equal([(1219, 3), (1219, 4)], client.Sent.Select(m => ((int)m.ID, (int)((ReqUploadStatus)m).Status)));
    }

    [Fact]
    public void A_status_upload_is_framed_once_the_manager_registered_it()
    {
        using var net = new NetFixture();
        net.Registry.AddProto<ReqFriendList>(1208, true, false); // the fixture starts from an empty registry
        // Framing looks the message up by its id, so an upload that was never registered cannot be
        // turned into bytes and throws.
        Assert.Throws<KeyNotFoundException>(() => net.Channel.ClientToServer(new ReqUploadStatus { ID = 1219, Status = 3 }));
        new FriendManager().Init();
        // The last two bytes are the id with the low byte first: 1219 is 0x04C3, giving C3 04. The
        // leading 2 equals the number of bytes after the length. The status is not among the
        // bytes, because the body of this message is empty.
        Assert.Equal(new byte[] { 0x02, 0x00, 0x00, 0x00, 0xC3, 0x04 }, net.Channel.ClientToServer(new ReqUploadStatus { ID = 1219, Status = 3 }));
    }
}
