/*
 * Runs moto_server as a child process for tests that need an S3 endpoint over HTTPS. StartAsync
 * writes the certificate and its key to a new temporary folder, launches the program on a free
 * loopback port and polls until a response comes back, so a returned instance already answers. The
 * instance owns both process and folder until Dispose.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Kelto.Engine.Net;

namespace Kelto.TestSupport;

/// <summary>An S3 server we did not write, started on a free loopback port with our certificate, stopped at dispose.</summary>
public sealed class MotoServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private MotoServer(Process process, string folder, string endpoint)
    {
        _process = process;
        _folder = folder;
        Endpoint = endpoint;
    }

    public string Endpoint { get; }

    public static string? FindExecutable() => Executables.OnPath("moto_server");

    public static async Task<MotoServer> StartAsync(X509Certificate2 certificate, string pinSha256)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kelto-moto-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string certPath = Path.Combine(folder, "cert.pem"), keyPath = Path.Combine(folder, "key.pem");
        await File.WriteAllTextAsync(certPath, certificate.ExportCertificatePem());
        // The certificate must carry an ECDSA private key; for another key type GetECDsaPrivateKey
        // returns null and the start fails here.
        await File.WriteAllTextAsync(keyPath, certificate.GetECDsaPrivateKey()!.ExportPkcs8PrivateKeyPem());
        int port = LoopbackPort.Free();
        var start = new ProcessStartInfo(FindExecutable()!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", certPath, "-k", keyPath }) start.ArgumentList.Add(a);
        Process process = Process.Start(start)!;
        // Both redirected streams must be drained, or a full pipe would block the server; the
        // empty handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new MotoServer(process, folder, $"https://127.0.0.1:{port}");
        using var http = new HttpClient(new CertificatePin(pinSha256).CreateHandler()) { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each attempt, so a server that died at start is reported with its
            // exit code instead of being polled until the time limit.
            if (process.HasExited) throw new InvalidOperationException("moto_server ended at start with code " + process.ExitCode);
            try
            {
                using HttpResponseMessage r = await http.GetAsync(server.Endpoint + "/");
                // Any status counts as ready, error codes included: GetAsync throws only when no
                // response arrives.
                return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) { server.Dispose(); throw new TimeoutException("moto_server did not answer within 60 s."); }
                await Task.Delay(200);
            }
        }
    }

    public void Dispose()
    {
        // The process is stopped before the folder that holds its certificate and key is deleted.
        ChildProcess.Stop(_process);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
