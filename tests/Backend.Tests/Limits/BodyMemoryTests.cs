/*
 * Checks the budget that limits the memory held by request bodies, read through the Reserved and
 * Waiting figures of BodyBudget. Some tests go over HTTP, where TrickleUpload opens requests that
 * announce a length and are slow to deliver it; others call ReserveAsync directly to control the
 * order exactly. Requests reach the budget at their own pace, so these tests wait with UntilAsync
 * for a known state before they act or assert. Settings are kept small so that a few bodies fill a
 * share.
 */
using System.Net;
using System.Text;
using Backend.Limits;
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests.Limits;

/// <summary>How much memory request bodies may take, alone and together, and who waits when it is taken.</summary>
public sealed class BodyMemoryTests
{
    private const long MiB = 1024 * 1024;

    /// <summary>An upload body of about this many bytes: one event whose value fills it.</summary>
    private static string UploadOf(int bytes) => TrackerBody.Events(TrackerRecord.Event("big", new string('v', bytes)));

    [Fact]
    public async Task A_middle_sized_upload_is_answered_while_two_large_uploads_trickle()
    {
        await using var host = await BackendHost.StartAsync();
        var budget = host.Service<BodyBudget>();
        await using var slow1 = await TrickleUpload.StartAsync(host.Address, BackendCalls.CollectionPath, 9 * MiB, 1024);
        await using var slow2 = await TrickleUpload.StartAsync(host.Address, BackendCalls.CollectionPath, 9 * MiB, 1024);
        // The full 18 MiB are reserved although little of them has arrived: room is taken by the
        // announced length. Waiting for it makes sure that both uploads hold their share before
        // the third is sent.
        await budget.UntilAsync(b => b.Reserved >= 18 * MiB);

        var response = await host.Client.UploadAsync(UploadOf(1_800_000));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task Bodies_announced_and_not_sent_hold_at_most_their_share_and_small_uploads_still_flow()
    {
        // The budget is 4 MiB, so three quarters are 3 MiB: three of the twelve 1 MiB bodies get
        // room and nine wait.
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=1048576", "MaxBodyMemoryBytes=4194304");
        var budget = host.Service<BodyBudget>();
        var flood = new List<TrickleUpload>();
        for (var i = 0; i < 12; i++)
            flood.Add(await TrickleUpload.StartAsync(host.Address, BackendCalls.CollectionPath, MiB));
        await budget.UntilAsync(b => b.Waiting == 9);

        // bodies above 64 KiB may hold three quarters of the budget, the rest waits without a buffer
        Assert.Equal(3 * MiB, budget.Reserved);
        // This body is below 64 KiB, so it may use the last quarter and passes the nine that wait.
        var small = await host.Client.UploadAsync(UploadOf(2_000));
        Assert.Equal(HttpStatusCode.OK, small.StatusCode);
        foreach (var upload in flood) await upload.DisposeAsync();

        // Closing the connections has to free the three reservations and also empty the line. The
        // server notices this a little later, hence the wait.
        await budget.UntilAsync(b => b.Reserved == 0 && b.Waiting == 0);
        // None of the twelve unfinished bodies may leave a record, so the small upload's event is
        // the only one.
        Assert.Equal(1, host.Service<IBackendStore>().Counts().Events);
    }

    [Fact]
    public async Task A_body_that_finds_no_room_in_time_gets_503_with_retry_after_and_is_not_stored()
    {
        // Three quarters of 2 MiB are 1,572,864 bytes. The held body takes 1,048,576 and the next
        // has over 600,000, together at least 1,648,576, so it has to wait and gives up after the
        // one second set here.
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=1048576", "MaxBodyMemoryBytes=2097152", "BodyWaitSeconds=1");
        var budget = host.Service<BodyBudget>();
        await using var hold = await TrickleUpload.StartAsync(host.Address, BackendCalls.CollectionPath, MiB);
        await budget.UntilAsync(b => b.Reserved == MiB);

        // a second body above 64 KiB would pass the three quarters that such bodies may hold
        var response = await host.Client.UploadAsync(UploadOf(600_000));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(5), response.Headers.RetryAfter?.Delta);
        Assert.Contains("busy", (await response.JsonAsync()).GetProperty("error").GetString(), StringComparison.Ordinal);
        Assert.Equal(0, host.Service<IBackendStore>().Counts().Events);
        // A body that gave up must also leave the line, or it could later take room that nobody
        // uses.
        Assert.Equal(0, budget.Waiting);
    }

    [Theory]
    [InlineData(BackendCalls.CollectionPath)]
    [InlineData("/api/PlatformTraffic")]
    public async Task A_body_that_trickles_past_its_read_time_gets_408_and_gives_its_memory_back(string path)
    {
        // The body is announced as 50,000 bytes and comes too slowly to be complete within the one
        // second allowed.
        await using var host = await BackendHost.StartAsync("BodyReadSeconds=1");
        var budget = host.Service<BodyBudget>();
        await using var slow = await TrickleUpload.StartAsync(host.Address, path, 50_000, 10);

        Assert.Equal(408, await slow.StatusAsync());
        await budget.UntilAsync(b => b.Reserved == 0);
    }

    [Fact]
    public async Task Larger_bodies_take_less_of_the_budget_and_smaller_ones_pass_them_in_the_line()
    {
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=2097152", "MaxBodyMemoryBytes=8388608");
        var budget = host.Service<BodyBudget>();
        var none = CancellationToken.None;

        // large (above 1 MiB) may hold half: 4 MiB
        var large1 = await budget.ReserveAsync(2 * MiB, none);
        var large2 = await budget.ReserveAsync(2 * MiB, none);
        // Not awaited, since it cannot finish yet: 2 MiB more would bring the large bodies to 6
        // MiB, above their 4.
        var large3 = budget.ReserveAsync(2 * MiB, none);
        // larger than small (above 64 KiB) may hold three quarters together: 6 MiB
        var medium1 = await budget.ReserveAsync(MiB, none);
        var medium2 = await budget.ReserveAsync(MiB, none);
        // The large bodies count towards this share too: 4 MiB of them and two medium ones make 6
        // MiB, so a third medium one has to wait.
        var medium3 = budget.ReserveAsync(MiB, none);
        // small ones may fill the rest
        var small = new List<IDisposable?>();
        // 32 times 64 KiB is 2 MiB, which fills the budget from 6 to exactly 8 MiB.
        for (var i = 0; i < 32; i++) small.Add(await budget.ReserveAsync(64 * 1024, none));
        var smallOverTotal = budget.ReserveAsync(64 * 1024, none);

        Assert.False(large3.IsCompleted);
        Assert.False(medium3.IsCompleted);
        Assert.False(smallOverTotal.IsCompleted);
        // One request of each size is waiting now, in the order large, medium, small, which the
        // steps below rely on.
        Assert.Equal((8 * MiB, 3), (budget.Reserved, budget.Waiting));
        large1!.Dispose();
        // the first in line that fits takes the room: the large one; the others still find their shares full
        using (await large3.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            // The total is back at 8 MiB because the waiting large body took over the 2 MiB just
            // released. The wait above has a time limit so that a lost wake-up fails the test
            // instead of hanging it.
            Assert.Equal((8 * MiB, 2), (budget.Reserved, budget.Waiting));
        }
        // 2 MiB given back: the medium one fits its three quarters again, then the small one the whole
        using (await medium3.WaitAsync(TimeSpan.FromSeconds(30)))
        using (await smallOverTotal.WaitAsync(TimeSpan.FromSeconds(30)))
        {
            // Without the third large body 6 MiB remain; the medium one adds 1 MiB and the small
            // one 64 KiB, which is the same as 8 MiB less 1 MiB plus 64 KiB.
            Assert.Equal((8 * MiB - MiB + 64 * 1024, 0), (budget.Reserved, budget.Waiting));
        }
        large2!.Dispose();
        medium1!.Dispose();
        medium2!.Dispose();
        foreach (var reservation in small) reservation!.Dispose();
        Assert.Equal(0, budget.Reserved);
    }

    [Fact]
    public async Task A_client_that_leaves_while_it_waits_leaves_the_line()
    {
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=1048576", "MaxBodyMemoryBytes=2097152");
        var budget = host.Service<BodyBudget>();
        var full = new List<IDisposable?>();
        // 32 reservations of 64 KiB fill the 2 MiB budget completely, so even a small body has to
        // wait.
        for (var i = 0; i < 32; i++) full.Add(await budget.ReserveAsync(64 * 1024, CancellationToken.None));
        using var leaves = new CancellationTokenSource();

        var waiting = budget.ReserveAsync(64 * 1024, leaves.Token);
        // Read right after the call, so ReserveAsync must have joined the line by the time it
        // returns its task.
        Assert.Equal(1, budget.Waiting);
        await leaves.CancelAsync();

        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        Assert.Equal(0, budget.Waiting);
        foreach (var reservation in full) reservation!.Dispose();
        // A cancelled wait must not have taken any room, so giving back the 32 reservations brings
        // the total to zero.
        Assert.Equal(0, budget.Reserved);
    }

    [Fact]
    public void A_budget_too_small_for_the_largest_body_stops_the_start()
    {
        // Large bodies may hold half of the budget, so with less than twice the largest body's
        // size such a body could wait for room that never comes. Refusing at the start prevents
        // that.
        var error = Assert.Throws<InvalidOperationException>(() =>
            Backend.BackendApp.Build(BackendHost.Arguments(BackendHost.NewDataFolder(), "MaxBodyMemoryBytes=1048576")));

        Assert.Contains("Backend:MaxBodyMemoryBytes must be at least twice", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, HttpStatusCode.OK)]
    [InlineData(1, HttpStatusCode.RequestEntityTooLarge)]
    public async Task A_body_without_a_length_may_be_as_long_as_its_limit_and_not_a_byte_longer(int over, HttpStatusCode expected)
    {
        const int limit = 4096;
        await using var host = await BackendHost.StartAsync("MaxUploadBytes=" + limit);
        // The size of the JSON around an empty value. Each added 'v' is one byte in UTF-8, so
        // filling up with limit - shell + over gives exactly 4096 or 4097 bytes.
        var shell = Encoding.UTF8.GetByteCount(UploadOf(0));
        var bytes = Encoding.UTF8.GetBytes(UploadOf(limit - shell + over));
        // Guards the arithmetic above: if the body's shape changed with its value, the test would
        // no longer sit on the boundary.
        Assert.Equal(limit + over, bytes.Length);
        var content = new StreamContent(new NoLengthStream(bytes));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");

        var response = await host.Client.PostAsync(BackendCalls.CollectionPath, content);

        Assert.Equal(expected, response.StatusCode);
        // The answer can reach the client before the server has given the memory back, so this
        // waits instead of asserting at once.
        await host.Service<BodyBudget>().UntilAsync(b => b.Reserved == 0);
    }

    /// <summary>A body sent in chunks, without a Content-Length.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only for a stream that can seek, so this makes
        /// HttpClient send the body chunked.
        /// </summary>
        public override bool CanSeek => false;
    }
}
