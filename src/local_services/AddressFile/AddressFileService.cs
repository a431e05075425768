using System.Text;
using System.Text.Json;
using Kelto.LocalServices.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.AddressFile;

/// <summary>
/// Serves the address file "url.txt": the newest application major version, the backend address, the
/// update address and the review flag, as a JSON text. The cache-busting query <c>t</c> is accepted and kept.
/// </summary>
public sealed class AddressFileService
{
    public const string Path = "/url.txt";

    private int _requests;

    public int Version { get; set; }

    public string Address { get; set; } = string.Empty;

    public string Download { get; set; } = string.Empty;

    public bool IsAudit { get; set; }

    /// <summary>When set, served verbatim in place of the record (for unreadable address files).</summary>
    public string? RawBody { get; set; }

    public FaultSwitch Faults { get; } = new();

    public int RequestCount => Volatile.Read(ref _requests);

    /// <summary>The <c>t</c> query of the last request, or null.</summary>
    public string? LastTicks { get; private set; }

    public string BodyText() => RawBody ?? JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["version"] = Version,
        ["address"] = Address,
        ["download"] = Download,
        ["isAudit"] = IsAudit,
    });

    internal void Map(WebApplication app)
    {
        app.MapGet(Path, async context =>
        {
            Interlocked.Increment(ref _requests);
            LastTicks = context.Request.Query["t"].FirstOrDefault();
            PeerFault? fault = Faults.Take();
            if (await FaultResponder.BeforeBodyAsync(context, fault).ConfigureAwait(false)) return;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await FaultResponder.WriteBodyAsync(context, Encoding.UTF8.GetBytes(BodyText()), fault).ConfigureAwait(false);
        });
    }
}
