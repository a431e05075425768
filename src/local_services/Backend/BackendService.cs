/*
 * Answers a form post with a JSON verdict on its encrypted token and records what arrived. Map
 * registers the handler, which counts the request, takes a pending fault, reads the form, has
 * CheckToken judge it and replies. A refused token shows only in the JSON, as the HTTP status is
 * left alone. The counters use Interlocked because requests may overlap, while LastForm and
 * LastPlainText simply keep the latest write.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kelto.LocalServices.Faults;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelto.LocalServices.Backend;

/// <summary>
/// The backend's content-version query "/api/cdn/cndInfo": a form post whose <c>token</c> is Base64 of
/// nonce (12) ‖ AES-256-GCM ciphertext ‖ tag (16) of the other fields' names and values in ordinal name
/// order. A token that does not decrypt to exactly that text is refused with a non-zero code.
/// </summary>
public sealed class BackendService
{
    public const string Path = "/api/cdn/cndInfo";

    /// <summary>Code of a refused token.</summary>
    public const int InvalidTokenCode = 401;

    private readonly byte[] _key;
    private int _requests;
    private int _accepted;

    public BackendService(string cipherKey)
    {
        _key = Encoding.UTF8.GetBytes(cipherKey);
        // The length is counted in bytes, not characters: 32 ASCII letters pass, but 32 characters
        // of which one is "é" make 33 bytes and throw.
        if (_key.Length != 32) throw new ArgumentException("The backend cipher key is 32 bytes of UTF-8.", nameof(cipherKey));
    }

    /// <summary>Code answered to a valid query (0 allows the download).</summary>
    public int ReplyCode { get; set; }

    public string ReplyMessage { get; set; } = "ok";

    public FaultSwitch Faults { get; } = new();

    public int RequestCount => Volatile.Read(ref _requests);

    public int AcceptedCount => Volatile.Read(ref _accepted);

    /// <summary>Form fields of the last request, in arrival order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> LastForm { get; private set; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>Plain text the last valid token decrypted to.</summary>
    public string? LastPlainText { get; private set; }

    internal void Map(WebApplication app)
    {
        app.MapPost(Path, async context =>
        {
            // Counted before the fault plays, so a request that a fault answers early raises
            // RequestCount but leaves LastForm as it was.
            Interlocked.Increment(ref _requests);
            PeerFault? fault = Faults.Take();
            if (await FaultResponder.BeforeBodyAsync(context, fault).ConfigureAwait(false)) return;
            var fields = new List<KeyValuePair<string, string>>();
            // ReadFormAsync throws for other content types; skipping it leaves the list empty, so
            // such a request gets the invalid-token reply. A repeated field becomes one entry
            // joined by commas: a=1 and a=2 give "1,2".
            if (context.Request.HasFormContentType)
            {
                IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
                foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> f in form) fields.Add(new(f.Key, f.Value.ToString()));
            }
            LastForm = fields;
            bool valid = CheckToken(fields, out string? plain);
            if (valid)
            {
                Interlocked.Increment(ref _accepted);
                LastPlainText = plain;
            }
            var reply = valid
                ? new Dictionary<string, object> { ["state"] = 1, ["code"] = ReplyCode, ["msg"] = ReplyMessage }
                : new Dictionary<string, object> { ["state"] = 0, ["code"] = InvalidTokenCode, ["msg"] = "invalid token" };
            context.Response.ContentType = "application/json; charset=utf-8";
            await FaultResponder.WriteBodyAsync(context, JsonSerializer.SerializeToUtf8Bytes(reply), fault).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Rebuilds the expected text from the fields and compares it with the decrypted token. A plain
    /// text that decrypts but differs is still handed out along with false, so callers must go by
    /// the result.
    /// </summary>
    private bool CheckToken(List<KeyValuePair<string, string>> fields, out string? plain)
    {
        plain = null;
        string? token = null;
        var others = new List<KeyValuePair<string, string>>();
        foreach (KeyValuePair<string, string> f in fields)
        {
            if (f.Key == "token") token = f.Value;
            else others.Add(f);
        }
        if (string.IsNullOrEmpty(token)) return false;
        // Names and values are joined without separators, so b=2 and a=1 give "a1b2"; ordinal
        // order also puts "B" before "a", whatever the culture.
        others.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var expected = new StringBuilder();
        foreach (KeyValuePair<string, string> f in others) expected.Append(f.Key).Append(f.Value);

        byte[] raw;
        try { raw = Convert.FromBase64String(token); }
        catch (FormatException) { return false; }
        const int nonceLength = 12, tagLength = 16;
        // Keeps the array size below from going negative. 40 bytes split into 12 of nonce, 12 of
        // ciphertext and 16 of tag; exactly 28 mean an empty text.
        if (raw.Length < nonceLength + tagLength) return false;
        byte[] text = new byte[raw.Length - nonceLength - tagLength];
        try
        {
            using var aes = new AesGcm(_key, tagLength);
            // Throws a CryptographicException when the tag does not match, as with another key or
            // altered bytes.
            aes.Decrypt(raw.AsSpan(0, nonceLength), raw.AsSpan(nonceLength, text.Length), raw.AsSpan(raw.Length - tagLength), text);
        }
        catch (CryptographicException)
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(text);
        return string.Equals(plain, expected.ToString(), StringComparison.Ordinal);
    }
}
