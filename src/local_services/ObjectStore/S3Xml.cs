using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>A reply with an XML document for a body: errors and listings, each with its length declared and the request's id.</summary>
internal static class S3Xml
{
    private static readonly XmlWriterSettings s_settings = new() { Encoding = new UTF8Encoding(false) };

    public static async Task WriteAsync(HttpContext context, int status, Action<XmlWriter> write)
    {
        var body = new MemoryStream();
        using (var xml = XmlWriter.Create(body, s_settings)) write(xml);
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.Headers["x-amz-request-id"] = S3Error.RequestId(context);
        response.ContentType = "application/xml";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body.GetBuffer().AsMemory(0, (int)body.Length)).ConfigureAwait(false);
    }
}
