using System.Collections.Concurrent;
using Kelto.CDN;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class ConcurrentDownloadTests
{
    [Fact]
    public async Task SixtyFourDownloadsAtOnceEachGetTheirOwnRecordAndBody()
    {
        const int count = 64;
        await using StorageTestPeer peer = await StorageTestPeer.StartAsync();
        var expected = new byte[count][];
        for (int i = 0; i < count; i++) expected[i] = peer.WriteFile($"many/{i}.bin", 1000 + (i * 4099), i);
        var downloader = new OBSDownLoader(peer.Options);
        var received = new byte[count][];
        var inUse = new ConcurrentDictionary<RequestState, int>();
        var seen = new ConcurrentDictionary<RequestState, int>();
        var faults = new ConcurrentQueue<string>();
        using var done = new CountdownEvent(count);

        for (int i = 0; i < count; i++)
        {
            int index = i;
            downloader.BeginGetObject("many", $"{index}.bin", result =>
            {
                try
                {
                    var state = (RequestState)result.AsyncState!;
                    seen.TryAdd(state, 0);
                    if (!inUse.TryAdd(state, index)) faults.Enqueue($"download {index} got a record in use by {inUse[state]}");
                    using var copy = new MemoryStream();
                    // Half the callers leave the stream to the record, which closes it on release.
                    Stream stream = downloader.EndGetObject(result);
                    if (index % 2 == 0) state.ResponseStream = stream;
                    stream.CopyTo(copy);
                    if (index % 2 == 1) stream.Dispose();
                    state.TransferredBytes = copy.Length;
                    received[index] = copy.ToArray();
                    inUse.TryRemove(state, out _);
                    state.Dispose();
                }
                catch (Exception e)
                {
                    faults.Enqueue($"download {index}: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    done.Signal();
                }
            }, null, 0, 0);
        }

        Assert.True(done.Wait(TimeSpan.FromMinutes(1)), "the downloads did not finish");
        Assert.Empty(faults);
        for (int i = 0; i < count; i++) Assert.Equal(expected[i], received[i]);
        // Every record came back exactly once.
        Assert.Equal(seen.Count, downloader.helpMethod.PooledStateCount);
    }

    [Fact]
    public void ThePoolNeverHandsOneRecordToTwoHoldersAtOnce()
    {
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "storage.example.test" });
        var inUse = new ConcurrentDictionary<RequestState, int>();
        int faults = 0;
        Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, worker =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                RequestState state = client.GetRequestState();
                if (!inUse.TryAdd(state, worker)) Interlocked.Increment(ref faults);
                inUse.TryRemove(state, out _);
                state.Dispose();
            }
        });
        Assert.Equal(0, faults);
        Assert.InRange(client.PooledStateCount, 1, 16);
        var drained = new HashSet<RequestState>();
        while (client.PooledStateCount > 0) Assert.True(drained.Add(client.GetRequestState()));
    }

    [Fact]
    public void DisposingARecordTwiceReturnsItOnce()
    {
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "storage.example.test" });
        RequestState a = client.GetRequestState();
        RequestState b = client.GetRequestState();
        Assert.NotSame(a, b);
        a.TransferredBytes = 5;
        a.Dispose();
        a.Dispose();
        Assert.Equal(1, client.PooledStateCount);
        b.Dispose();
        RequestState again = client.GetRequestState();
        Assert.Same(a, again);
        Assert.Equal(0, again.TransferredBytes);
        Assert.NotSame(again, client.GetRequestState());

        var other = new HttpManagerByOBS(new SignedStorageOptions { Host = "storage.example.test" });
        Assert.Throws<ArgumentException>(() => other.RecycleRequestState(again));
    }
}
