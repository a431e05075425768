using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Kelto.Boot;
using Kelto.Engine;
using Kelto.Engine.Net;
using Kelto.NetConnect;

namespace HotFix;

/// <summary>
/// Client of the backend's content-version query: a form post of the query's fields and a token that
/// proves the sender holds the cipher key (AES-256-GCM over the fields' names and values).
/// </summary>
public static class BackendInfoGetter
{
    public const bool c_encrypt = true;
    public const string c_url = "/api/cdn/cndInfo";

    private static readonly int s_nonceIVLength = 12;
    private static readonly string s_algorithmName = "AES";

    private static string s_URL_Game_Intranet = string.Empty;
    private static string s_URL_Game_Intranet_2 = string.Empty;
    private static string s_URL_Game_OuterTest = string.Empty;
    private static string s_URL_Game_Outer = string.Empty;
    private static string s_URL_Game_Beta = string.Empty;
    private static string s_URL_Game_ValueTest = string.Empty;

    /// <summary>The backend cipher key: a setting, 32 characters of UTF-8.</summary>
    private static string s_key => Kelto.Boot.LauncherSettings.Current.BackendCipherKey;

    /// <summary>Algorithm the key is made for (AES-256 in GCM mode without padding).</summary>
    internal static string AlgorithmName => s_algorithmName;

    public static void SetURL(string newURL)
    {
        s_URL_Game_Intranet = newURL;
        s_URL_Game_Intranet_2 = newURL;
        s_URL_Game_OuterTest = newURL;
        s_URL_Game_Outer = newURL;
        s_URL_Game_Beta = newURL;
        s_URL_Game_ValueTest = newURL;
    }

    public static string ConnectURL_Game(SDKServerEnum _sdkServer) => GetGameURL(_sdkServer) + c_url;

    private static string GetGameURL(SDKServerEnum _sdkServer) => _sdkServer switch
    {
        SDKServerEnum.Intranet_2_Server => s_URL_Game_Intranet_2,
        SDKServerEnum.OuterTestServer => s_URL_Game_OuterTest,
        SDKServerEnum.OuterServer => s_URL_Game_Outer,
        SDKServerEnum.BetaServer => s_URL_Game_Beta,
        SDKServerEnum.ValueTestServer => s_URL_Game_ValueTest,
        // VNAndTL and KoreaServer have no slot of their own; SetURL fills every slot alike, so all reach one backend.
        _ => s_URL_Game_Intranet,
    };

    /// <summary>
    /// Posts the query with its token and hands the parsed answer to <paramref name="_callback"/>. A failed
    /// request or an unreadable answer calls nothing; the caller counts the attempt as failed.
    /// </summary>
    public static IEnumerator DoWebRequestAsync<T>(Behaviour? _mono, CDNQuery _query, SDKServerEnum _serverEnum, Action<T?>? _callback) where T : class
    {
        string url = ConnectURL_Game(_serverEnum);
        // Error level on purpose, as every diagnostic of the launcher.
        Debug.LogError($"[Hybrid] Get url _serverEnum:{_serverEnum},_url:{SafeUrl.WithoutSecrets(url)}");
        Dictionary<string, string>? pairs = GetParams_Data(_query, c_encrypt);
        var fields = new List<KeyValuePair<string, string>>();
        if (pairs != null && pairs.Count > 0)
        {
            foreach (KeyValuePair<string, string> pair in pairs) fields.Add(pair);
        }
        WebCall webRequest = WebCall.PostForm(url, fields);
        webRequest.TimeoutSeconds = LauncherSettings.Current.WebRequestTimeoutSeconds;
        webRequest.MaxBodyBytes = LauncherSettings.Current.MaxReplyBytes;
        try
        {
            yield return webRequest.Send();
            if (webRequest.Result == WebCallResult.Success && webRequest.IsDone)
            {
                try
                {
                    T? response = JsonUtil.FromJson<T>(webRequest.Text ?? string.Empty);
                    _callback?.Invoke(response);
                }
                catch (Exception)
                {
                    // An unreadable answer is a failed attempt, like no answer at all.
                }
            }
        }
        finally
        {
            webRequest.Dispose();
        }
    }

    /// <summary>
    /// The query's JSON cut into (name, value) pairs; with <paramref name="_encrypt"/> the token over the
    /// pairs in ordinal name order comes last. Null without encryption when the JSON yields no pairs.
    /// </summary>
    internal static Dictionary<string, string>? GetParams_Data(CDNQuery _query, bool _encrypt)
    {
        string json = BootJson.ToJson(_query);
        string body = json.Length >= 2 ? json[1..^1] : string.Empty;
        Dictionary<string, string>? table = null;
        var names = new List<string>();
        if (body.Length > 0)
        {
            string[] pieces = body.Replace("\":", ",", StringComparison.Ordinal).Split(new[] { '"', ',' }, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length % 2 == 0)
            {
                table = new Dictionary<string, string>(StringComparer.Ordinal);
                for (int i = 0; i < pieces.Length; i += 2)
                {
                    table.Add(pieces[i], pieces[i + 1]);
                    names.Add(pieces[i]);
                }
            }
        }
        if (!_encrypt) return table;
        if (table == null) return new Dictionary<string, string>(StringComparer.Ordinal) { ["token"] = string.Empty };

        names.Sort(StringComparer.Ordinal);
        var plain = new StringBuilder();
        foreach (string name in names) plain.Append(name).Append(table[name]);
        string text = plain.ToString();
        table.Add("token", text.Length == 0 ? string.Empty : Encrypt(text));
        return table;
    }

    /// <summary>Base64 of nonce (12) ‖ ciphertext ‖ tag (16).</summary>
    internal static string Encrypt(string _plainText)
    {
        byte[] key = Encoding.UTF8.GetBytes(s_key);
        byte[] plain = Encoding.UTF8.GetBytes(_plainText);
        const int tagLength = 16;
        byte[] output = new byte[s_nonceIVLength + plain.Length + tagLength];
        Span<byte> nonce = output.AsSpan(0, s_nonceIVLength);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, tagLength))
        {
            aes.Encrypt(nonce, plain, output.AsSpan(s_nonceIVLength, plain.Length), output.AsSpan(s_nonceIVLength + plain.Length, tagLength));
        }
        CryptographicOperations.ZeroMemory(key);
        return Convert.ToBase64String(output);
    }
}
