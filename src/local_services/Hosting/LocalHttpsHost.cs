using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelto.LocalServices.Hosting;

/// <summary>
/// A Kestrel HTTPS server on 127.0.0.1 (a free port unless one is given) for the local peers and tests.
/// The caller maps its endpoints on the <see cref="WebApplication"/> passed to <c>configure</c>.
/// </summary>
public sealed class LocalHttpsHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalHttpsHost(WebApplication app, Uri baseUri, X509Certificate2 certificate)
    {
        _app = app;
        BaseUri = baseUri;
        Certificate = certificate;
    }

    /// <summary>The server's address with a trailing slash, e.g. https://127.0.0.1:54321/.</summary>
    public Uri BaseUri { get; }

    public X509Certificate2 Certificate { get; }

    /// <summary>Hex SHA-256 of the server certificate, the value a client pins.</summary>
    public string CertificateSha256 => Kelto.Engine.Net.CertificatePin.Sha256Hex(Certificate);

    public IServiceProvider Services => _app.Services;

    public static async Task<LocalHttpsHost> StartAsync(Action<WebApplication> configure, X509Certificate2? certificate = null, int port = 0, bool plainHttp = false)
    {
        certificate ??= DevCertificate.Create();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 256L * 1024 * 1024;
            k.Listen(IPAddress.Loopback, port, listen =>
            {
                if (!plainHttp) listen.UseHttps(certificate);
            });
        });
        WebApplication app = builder.Build();
        configure(app);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address.EndsWith('/') ? address : address + "/");
        return new LocalHttpsHost(app, uri, certificate);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
