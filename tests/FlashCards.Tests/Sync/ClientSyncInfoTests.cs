/*
 * Checks how ClientSyncInfo.GetState derives a sync status from the answer flag, the two dates and
 * the unuploaded flag. A table of cases drives the theory, and a second test covers the two
 * predefined values.
 */
using Managers;
using State = Managers.SyncManager.State;

namespace FlashCards.Tests.Sync;

public class ClientSyncInfoTests
{
    private static readonly DateTime Earlier = new(2024, 3, 5, 14, 7, 0, DateTimeKind.Utc);
    private static readonly DateTime Later = Earlier.AddMinutes(1);

    /// <summary>
    /// The rows follow an order of precedence: no answer gives UNKNOWN whatever the rest; a minimum
    /// server version gives UNSYNC; a server version newer than the last sync gives CONFLICT with
    /// unuploaded data, else NEED_DOWNLOAD; otherwise unuploaded data gives NEED_UPLOAD, and none
    /// gives VALID.
    /// </summary>
    public static TheoryData<bool, DateTime, DateTime, bool, State> Cases => new()
    {
        { false, Later, Earlier, true, State.UNKNOWN },
        { false, DateTime.MinValue, DateTime.MinValue, false, State.UNKNOWN },
        { true, DateTime.MinValue, Earlier, true, State.UNSYNC },
        { true, DateTime.MinValue, DateTime.MinValue, false, State.UNSYNC },
        { true, Later, Earlier, false, State.NEED_DOWNLOAD },
        { true, Later, DateTime.MinValue, false, State.NEED_DOWNLOAD },
        { true, Later, Earlier, true, State.CONFLICT },
        { true, Earlier, Later, true, State.NEED_UPLOAD },
        { true, Earlier, Earlier, true, State.NEED_UPLOAD }, // equal is not newer
        { true, Earlier, Earlier, false, State.VALID },
        { true, Earlier, Later, false, State.VALID },
        // kinds differ but the ticks are equal: still not newer
        { true, Earlier, DateTime.SpecifyKind(Earlier, DateTimeKind.Unspecified), false, State.VALID },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetState_derives_the_status(bool answer, DateTime serverVersion, DateTime clientLastSync, bool unuploaded, State expected)
    {
        // The sender and the empty texts are the same in all rows, so only the four varied inputs
        // can explain a different status.
        var infos = new ClientSyncInfo(answer, "", serverVersion, "Android", "", clientLastSync, unuploaded);
        Assert.Equal(expected, infos.GetState());
    }

    [Fact]
    public void The_fixed_values_have_their_statuses()
    {
        Assert.Equal(State.UNKNOWN, ClientSyncInfo.MISSING_INFO.GetState());
        Assert.Equal(State.UNSYNC, ClientSyncInfo.EMPTY_INFO.GetState());
        Assert.Equal("", ClientSyncInfo.EMPTY_INFO.serverLastSender);
        Assert.Equal(DateTime.MinValue, ClientSyncInfo.EMPTY_INFO.ClientLastSync);
    }
}
