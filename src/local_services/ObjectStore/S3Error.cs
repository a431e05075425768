using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>An S3 error reply: the status, and the XML body with the code clients branch on (none for HEAD).</summary>
internal static class S3Error
{
    public static Task WriteAsync(HttpContext context, int status, string code, string message, params (string Name, string Value)[] details)
    {
        if (HttpMethods.IsHead(context.Request.Method))
        {
            // HEAD replies carry no body; clients read the status alone.
            HttpResponse response = context.Response;
            response.StatusCode = status;
            response.Headers["x-amz-request-id"] = RequestId(context);
            response.ContentLength = 0;
            return Task.CompletedTask;
        }
        return S3Xml.WriteAsync(context, status, xml =>
        {
            xml.WriteStartElement("Error");
            xml.WriteElementString("Code", code);
            xml.WriteElementString("Message", message);
            foreach ((string name, string value) in details) xml.WriteElementString(name, value);
            xml.WriteElementString("Resource", context.Request.Path.Value ?? "/");
            xml.WriteElementString("RequestId", RequestId(context));
            xml.WriteEndElement();
        });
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
