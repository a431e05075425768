/*
 * Times two ways of downloading from a storage peer that runs in this process, after timing the
 * parse of one big listing reply. `RunAsync` writes the files the peer serves, starts it, then
 * passes a delegate for each client to `MeasureAsync`, which drives them with the same number of
 * workers and the same file indices. Both delegates end in `ReadToEndAsync` and return the bytes
 * read, so the rows differ by the request path alone and the total can be checked. The peer must
 * be started before either client is built, because its authority and certificate hash go into
 * their settings.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kelto.CDN;
using Kelto.Engine.Net;
using Kelto.LocalServices.SignedStorage;

namespace Kelto.Bench;

/// <summary>
/// Download throughput of the storage client (polling request, pooled records, completion callback) against a
/// raw HttpClient fetching the same files from the same local peer in the same run, at 1, 16 and 64 downloads
/// in flight. Allocation figures are process-wide, the in-process peer's share included, so compare the two rows.
/// Then the parsing and matching of one large listing reply (directories to the files whose names contain them).
/// </summary>
public sealed class SignedStorageBench : IBenchGroup
{
    private const int FileCount = 8;

    public string Name => "SignedStorage";

    public void Run(Bench bench) => RunAsync(bench).GetAwaiter().GetResult();

    private static async Task RunAsync(Bench bench)
    {
        Listing();

        int fileSize = 8 * 1024 * 1024;
        string root = Path.Combine(Path.GetTempPath(), "kelto-obs-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "bench"));
        try
        {
            // The fixed seed gives the same file contents in every run; the one buffer is refilled
            // before each write, so the files differ from one another.
            var random = new Random(1);
            var content = new byte[fileSize];
            for (int i = 0; i < FileCount; i++)
            {
                random.NextBytes(content);
                await File.WriteAllBytesAsync(Path.Combine(root, "bench", $"{i}.bin"), content);
            }

            string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            await using SignedStoragePeer peer = await SignedStoragePeer.StartAsync(new SignedStoragePeerOptions
            {
                Root = root,
                AccountNumber = "1",
                KeyName = "bench",
                SigningKey = key,
            });
            var downloader = new OBSDownLoader(new SignedStorageOptions
            {
                Host = peer.Authority,
                AccountNumber = "1",
                KeyName = "bench",
                SigningKey = key,
                CertificatePinSha256 = peer.CertificateSha256,
            });
            SocketsHttpHandler handler = new CertificatePin(peer.CertificateSha256).CreateHandler();
            // Above the largest number in flight (64), so the handler's connection limit never
            // queues raw requests.
            handler.MaxConnectionsPerServer = 256;
            using var raw = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };

            // Indices wrap over the files: download 9 reads 1.bin again.
            Func<int, Task<long>> viaClient = i => DownloadAsync(downloader, $"{i % FileCount}.bin");
            Func<int, Task<long>> viaRaw = i => RawDownloadAsync(raw, new Uri(peer.BaseUri, $"bench/{i % FileCount}.bin"));

            // Warm-up: connections, TLS sessions, JIT tiers.
            await MeasureAsync(viaClient, 16, 16, fileSize);
            await MeasureAsync(viaRaw, 16, 16, fileSize);

            foreach (int inFlight in new[] { 1, 16, 64 })
            {
                // Four downloads per worker but at least 32, so the single-worker row also
                // averages over a fair amount: 1, 16 and 64 in flight make 32, 64 and 256
                // downloads.
                int downloads = Math.Max(inFlight * 4, 32);
                (double clientRate, double clientBytes) = await MeasureAsync(viaClient, inFlight, downloads, fileSize);
                (double rawRate, double rawBytes) = await MeasureAsync(viaRaw, inFlight, downloads, fileSize);
                string size = (fileSize / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB";
                Bench.Figure($"storage client, {inFlight} x {size} in flight", $"{clientRate:F1} MB/s, {clientBytes:F0} B allocated/download");
                Bench.Figure($"raw HttpClient, {inFlight} x {size} in flight", $"{rawRate:F1} MB/s, {rawBytes:F0} B allocated/download");
            }
        }
        finally
        {
            // The peer and the raw client are scoped to the try block, so they are already
            // disposed when their folder is deleted here.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One listing reply of n directories and n files (one file per directory), parsed and matched.</summary>
    private static void Listing()
    {
        const int n = 100_000;
        var xml = new System.Text.StringBuilder("<list>");
        // Zero padding keeps each name from being contained in another: unpadded, "dir1" would
        // also match "dir10/file.bin", and the one-file-per-directory expectation would break.
        for (int i = 0; i < n; i++) xml.Append(CultureInfo.InvariantCulture, $"<d type=\"dir\" name=\"dir{i:D6}\"/>");
        for (int i = 0; i < n; i++) xml.Append(CultureInfo.InvariantCulture, $"<f name=\"dir{i:D6}/file.bin\" size=\"{i}\"/>");
        string text = xml.Append("</list>").ToString();
        var client = new HttpManagerByOBS(new SignedStorageOptions { Host = "storage.example.test" });
        long t0 = Stopwatch.GetTimestamp();
        client.AnalysisXmlData(text, "list");
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Checked after the clock has stopped, so the lookup costs nothing in the figure.
        if (client.fileList["dir000000"].Count != 1) throw new InvalidOperationException("The listing matched wrongly.");
        Bench.Figure($"listing reply, {n} directories x {n} files ({text.Length / 1024} KiB)", $"{ms:F0} ms parsed and matched");
    }

    /// <summary>Runs <paramref name="downloads"/> downloads with <paramref name="inFlight"/> at a time: MB/s and bytes allocated per download.</summary>
    private static async Task<(double MegabytesPerSecond, double BytesPerDownload)> MeasureAsync(Func<int, Task<long>> download, int inFlight, int downloads, int fileSize)
    {
        // Clears garbage left by the previous measurement, so that its collection is less likely
        // to fall into this one's time.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated0 = GC.GetTotalAllocatedBytes(precise: true);
        long t0 = Stopwatch.GetTimestamp();
        // Starts one below the first index, as `Interlocked.Increment` returns the new value: the
        // first worker to ask gets 0.
        int next = -1;
        long total = 0;
        var workers = new Task[inFlight];
        for (int w = 0; w < inFlight; w++)
        {
            // Each worker holds one download at a time and claims the next index when it finishes,
            // which keeps `inFlight` requests open until the indices run out. A worker that draws
            // an index of `downloads` or more stops.
            workers[w] = Task.Run(async () =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < downloads)
                    Interlocked.Add(ref total, await download(i).ConfigureAwait(false));
            });
        }

        await Task.WhenAll(workers);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated0;
        // A short reply must not pass as a fast one. The cast to long is needed: 256 downloads of
        // 8,388,608 bytes are 2,147,483,648, one more than an int holds.
        if (total != (long)downloads * fileSize) throw new InvalidOperationException($"Received {total} bytes, expected {(long)downloads * fileSize}.");
        return (total / (1024.0 * 1024.0) / seconds, (double)allocated / downloads);
    }

    /// <summary>
    /// Turns the callback-style request into a task. Every path through the callback must complete
    /// `done`, or the worker awaiting it would hang and the measurement would never end.
    /// </summary>
    private static Task<long> DownloadAsync(OBSDownLoader downloader, string key)
    {
        // Keeps the awaiting worker from resuming inline on the thread that completes the task,
        // where its next download would run inside this callback.
        var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        downloader.BeginGetObject("bench", key, result =>
        {
            var state = (RequestState)result.AsyncState!;
            Stream stream;
            try
            {
                stream = downloader.EndGetObject(result);
            }
            catch (Exception e)
            {
                state.Dispose();
                done.TrySetException(e);
                return;
            }

            state.ResponseStream = stream;
            // The read's task is dropped because its outcome travels through `done`. The state is
            // disposed only once reading has ended, whether it succeeded or failed, and the inner
            // exception is passed on so the worker sees the real error and not an
            // `AggregateException`.
            _ = ReadToEndAsync(stream).ContinueWith(
                read =>
                {
                    state.Dispose();
                    if (read.IsCompletedSuccessfully) done.TrySetResult(read.Result);
                    else done.TrySetException(read.Exception!.InnerException!);
                },
                TaskScheduler.Default);
        }, null, 0, 0);
        return done.Task;
    }

    /// <summary>
    /// Returning at the headers lets the body be streamed; the default would buffer all 8 MB first
    /// and swamp the allocation figure.
    /// </summary>
    private static async Task<long> RawDownloadAsync(HttpClient client, Uri uri)
    {
        using HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using Stream stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        return await ReadToEndAsync(stream).ConfigureAwait(false);
    }

    private static async Task<long> ReadToEndAsync(Stream stream)
    {
        // The rented array may be larger than asked for; each read may fill all of it, as only the
        // byte count matters and the contents are discarded.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long total = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0) total += read;
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
