using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>An S3 error reply: the status, and the XML body with the code clients branch on (none for HEAD).</summary>
internal static class S3Error
{
    public static async Task WriteAsync(HttpContext context, int status, string code, string message, params (string Name, string Value)[] details)
    {
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.Headers["x-amz-request-id"] = RequestId(context);
        if (HttpMethods.IsHead(context.Request.Method) || status == StatusCodes.Status304NotModified)
        {
            // HEAD replies and 304 carry no body; clients read the status alone.
            response.ContentLength = 0;
            return;
        }
        var body = new MemoryStream();
        using (var xml = XmlWriter.Create(body, new XmlWriterSettings { Encoding = new UTF8Encoding(false) }))
        {
            xml.WriteStartElement("Error");
            xml.WriteElementString("Code", code);
            xml.WriteElementString("Message", message);
            foreach ((string name, string value) in details) xml.WriteElementString(name, value);
            xml.WriteElementString("Resource", context.Request.Path.Value ?? "/");
            xml.WriteElementString("RequestId", RequestId(context));
            xml.WriteEndElement();
        }
        response.ContentType = "application/xml";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body.GetBuffer().AsMemory(0, (int)body.Length)).ConfigureAwait(false);
    }

    /// <summary>One id per request, the same in the header and the body.</summary>
    public static string RequestId(HttpContext context)
    {
        if (context.Items.TryGetValue(typeof(S3Error), out object? id)) return (string)id!;
        string made = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        context.Items[typeof(S3Error)] = made;
        return made;
    }

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
