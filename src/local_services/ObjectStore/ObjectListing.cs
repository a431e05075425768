/*
 * Answers one listing request without keeping anything between calls. ListAsync checks the query,
 * settles the marker to resume after, sorts the matching keys and walks them once, collecting
 * objects and common prefixes until the page is full, then writes the page as XML. The place to
 * resume travels in the continuation token: Token encodes the last entry of a page and TokenKey
 * turns it back into a marker. Utf8Order decides both the sort and the marker comparison, so the
 * two must keep using the same order or pages would skip or repeat entries.
 */
using System.Globalization;
using System.Text;
using Kelto.LocalServices.Hosting;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.ObjectStore;

/// <summary>
/// ListObjectsV2: the keys of a bucket under a prefix in UTF-8 byte order, keys that share a part up to the delimiter
/// rolled into one common prefix, at most max-keys entries a page and a continuation token for the next.
/// </summary>
internal static class ObjectListing
{
    public const int MaxKeys = 1000;

    private const string Namespace = "http://s3.amazonaws.com/doc/2006-03-01/";

    public static async Task ListAsync(HttpContext context, StoredObjects objects, string bucket, IReadOnlyDictionary<string, string> query)
    {
        string prefix = query.GetValueOrDefault("prefix", string.Empty);
        string delimiter = query.GetValueOrDefault("delimiter", string.Empty);
        string? startAfter = query.GetValueOrDefault("start-after");
        string? token = query.GetValueOrDefault("continuation-token");
        string? encoding = query.GetValueOrDefault("encoding-type");
        // The default stands when max-keys is absent. NumberStyles.None admits digits alone, so
        // "-1", "+5", " 5", an empty value and a number beyond int are all refused with 400.
        int maxKeys = MaxKeys;
        if (query.TryGetValue("max-keys", out string? max) && (!int.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out maxKeys)))
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidArgument", "Provided max-keys not an integer or within integer range", ("ArgumentName", "max-keys")).ConfigureAwait(false);
            return;
        }
        // A larger request is lowered, not refused: 5000 becomes 1000, and the response reports
        // 1000 as MaxKeys.
        maxKeys = Math.Min(maxKeys, MaxKeys);
        if (encoding != null && encoding != "url")
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidArgument", "Invalid Encoding Method specified in Request", ("ArgumentName", "encoding-type")).ConfigureAwait(false);
            return;
        }
        // A continuation token takes precedence over start-after, which is then just echoed in the
        // response. TokenKey gives null for a token it cannot decode, and that ends the request
        // here.
        string? marker = startAfter;
        if (token != null && (marker = TokenKey(token)) == null)
        {
            await S3Error.WriteAsync(context, StatusCodes.Status400BadRequest, "InvalidArgument", "The continuation token provided is incorrect", ("ArgumentName", "continuation-token")).ConfigureAwait(false);
            return;
        }

        // Every page enumerates and sorts all keys under the prefix again. The sort also puts keys
        // that share a common prefix next to each other, which lets the loop spot repeats by
        // comparing with the last entry alone.
        List<StoredObject> all = objects.Enumerate(bucket, prefix).ToList();
        all.Sort((a, b) => Utf8Order(a.Key, b.Key));
        var contents = new List<StoredObject>();
        var prefixes = new List<string>();
        string? last = null;
        bool truncated = false;
        foreach (StoredObject o in all)
        {
            string entry = o.Key;
            bool rolled = false;
            if (delimiter.Length > 0)
            {
                // The search starts after the prefix, so delimiters inside it do not count. With
                // prefix "a/" and delimiter "/", key "a/b/c" is searched from index 2, matches at
                // 3 and rolls into "a/b/"; key "a/x" has no match and stays an object.
                int at = o.Key.IndexOf(delimiter, prefix.Length, StringComparison.Ordinal);
                if (at >= 0)
                {
                    entry = o.Key[..(at + delimiter.Length)];
                    rolled = true;
                }
            }
            // A common prefix is one entry however many keys it holds, and a page that ended with it resumes after all of them.
            if (entry == last || (marker != null && Utf8Order(entry, marker) <= 0)) continue;
            // The page is tested before adding, so reaching this point with a full page proves
            // that another entry exists. Exactly 1000 entries with a limit of 1000 end the loop
            // normally and are not truncated.
            if (contents.Count + prefixes.Count == maxKeys)
            {
                // With max-keys=0 the first entry stops the loop while last is still null;
                // reporting no truncation keeps the null from reaching Token.
                truncated = maxKeys > 0;
                break;
            }
            if (rolled) prefixes.Add(entry);
            else contents.Add(o);
            last = entry;
        }

        string Out(string text) => encoding == "url" ? UrlPath.Encode(text, keepSlash: true) : text;
        await S3Xml.WriteAsync(context, StatusCodes.Status200OK, xml =>
        {
            xml.WriteStartElement("ListBucketResult", Namespace);
            xml.WriteElementString("Name", Namespace, bucket);
            xml.WriteElementString("Prefix", Namespace, Out(prefix));
            if (delimiter.Length > 0) xml.WriteElementString("Delimiter", Namespace, Out(delimiter));
            if (startAfter != null) xml.WriteElementString("StartAfter", Namespace, Out(startAfter));
            if (token != null) xml.WriteElementString("ContinuationToken", Namespace, token);
            xml.WriteElementString("KeyCount", Namespace, S3Error.Text(contents.Count + prefixes.Count));
            xml.WriteElementString("MaxKeys", Namespace, S3Error.Text(maxKeys));
            if (encoding != null) xml.WriteElementString("EncodingType", Namespace, encoding);
            xml.WriteElementString("IsTruncated", Namespace, truncated ? "true" : "false");
            // Here last is not null: truncation needs a limit above zero and a page filled to it,
            // so at least one entry was added.
            if (truncated) xml.WriteElementString("NextContinuationToken", Namespace, Token(last!));
            foreach (StoredObject o in contents)
            {
                xml.WriteStartElement("Contents", Namespace);
                xml.WriteElementString("Key", Namespace, Out(o.Key));
                // The quoted Z is a literal and converts nothing, so the time must already be UTC.
                xml.WriteElementString("LastModified", Namespace, o.LastModifiedUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                xml.WriteElementString("ETag", Namespace, o.ETag);
                xml.WriteElementString("Size", Namespace, S3Error.Text(o.Length));
                xml.WriteElementString("StorageClass", Namespace, "STANDARD");
                xml.WriteEndElement();
            }
            foreach (string p in prefixes)
            {
                xml.WriteStartElement("CommonPrefixes", Namespace);
                xml.WriteElementString("Prefix", Namespace, Out(p));
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Order of the keys' UTF-8 bytes, which is the order of their code points: UTF-16 order differs only where a
    /// surrogate pair (U+10000 and up) meets U+E000..U+FFFF, so surrogates are moved above that block.
    /// </summary>
    internal static int Utf8Order(string a, string b)
    {
        // The first differing UTF-16 unit decides, and on a tie the shorter key comes first. For
        // U+FF5E against U+10000 (D800 DC00), the weights are 0xF75E and 0xF800, so U+FF5E sorts
        // first although its unit is the larger one.
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            if (a[i] != b[i]) return Weight(a[i]) - Weight(b[i]);
        }
        return a.Length - b.Length;

        static int Weight(char c) => c >= 0xE000 ? c - 0x800 : char.IsSurrogate(c) ? c + 0x2000 : c;
    }

    // Continuation tokens are opaque to clients: the last entry of the page, Base64url-encoded.
    private static string Token(string lastEntry) => Convert.ToBase64String(Encoding.UTF8.GetBytes(lastEntry)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Undoes Token, and returns null for an empty or undecodable token. The padding brings the
    /// length to a multiple of four: 6 characters get two '=', 8 get none.
    /// </summary>
    private static string? TokenKey(string token)
    {
        string base64 = token.Replace('-', '+').Replace('_', '/');
        base64 += new string('=', (4 - base64.Length % 4) % 4);
        byte[] bytes = new byte[base64.Length];
        return token.Length > 0 && Convert.TryFromBase64String(base64, bytes, out int n) ? Encoding.UTF8.GetString(bytes, 0, n) : null;
    }
}
