/*
 * Checks the token that the launcher sends with its backend query, from both ends. The tests build
 * forms with BackendInfoGetter, open the token with the peers' cipher key, and post good and
 * altered forms to a local backend. Fresh peers are started before each test and the launcher
 * settings are installed from them, so both sides share one key. That setup has to finish before
 * any form is built.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HotFix;
using Kelto.Boot;
using Kelto.Launcher.Tests.Support;
using Kelto.LocalServices.Backend;
using Kelto.LocalServices.Boot;

namespace Kelto.Launcher.Tests.Boot;

[Collection(BootCollection.Name)]
public sealed class BackendTokenTests : IAsyncLifetime
{
    private BootPeers _peers = null!;

    public async Task InitializeAsync()
    {
        _peers = await BootPeers.StartAsync();
        LauncherSettings.Install(TestPeers.Settings(_peers));
    }

    public async Task DisposeAsync() => await _peers.DisposeAsync();

    /// <summary>
    /// Splits the token into a 12-byte nonce, the ciphertext and a 16-byte tag, which is where the
    /// 28 comes from. AES-GCM throws when the tag does not match, so a returned string also proves
    /// the token is intact.
    /// </summary>
    private string Decrypt(string token)
    {
        byte[] raw = Convert.FromBase64String(token);
        byte[] plain = new byte[raw.Length - 28];
        using var aes = new AesGcm(Encoding.UTF8.GetBytes(_peers.CipherKey), 16);
        aes.Decrypt(raw.AsSpan(0, 12), raw.AsSpan(12, plain.Length), raw.AsSpan(raw.Length - 16), plain);
        return Encoding.UTF8.GetString(plain);
    }

    [Fact]
    public void TokenIsNonceCiphertextAndTagOfNamesAndValuesInOrdinalOrder()
    {
        Dictionary<string, string> form = BackendInfoGetter.GetParams_Data(new CDNQuery { game_ver = "1.2" }, true)!;
        Assert.Equal(new[] { "game_ver", "token" }, form.Keys);
        Assert.Equal("1.2", form["game_ver"]);
        string token = form["token"];
        // The plain text "game_ver1.2" has 11 bytes, so the token has 12 + 11 + 16 = 39, and
        // Base64 turns 39 bytes into 52 characters without padding.
        Assert.Equal(52, token.Length);
        Assert.Equal(12 + 11 + 16, Convert.FromBase64String(token).Length);
        Assert.Equal("game_ver1.2", Decrypt(token));

        // Encrypting the same text again must give another token that opens to the same text,
        // which shows the nonce is not reused.
        string again = BackendInfoGetter.Encrypt("game_ver1.2");
        Assert.NotEqual(token, again);
        Assert.Equal("game_ver1.2", Decrypt(again));
    }

    [Theory]
    [InlineData("1,2")]
    [InlineData("1\"2")]
    public void ValueThatBreaksThePieceCountPostsOnlyAnEmptyToken(string value)
    {
        // The last argument decides what a failed build gives: a form holding just an empty token
        // when true, null when false. The version itself is dropped in both cases.
        Dictionary<string, string> form = BackendInfoGetter.GetParams_Data(new CDNQuery { game_ver = value }, true)!;
        Assert.Equal(new KeyValuePair<string, string>("token", string.Empty), Assert.Single(form));
        Assert.Null(BackendInfoGetter.GetParams_Data(new CDNQuery { game_ver = value }, false));
    }

    [Fact]
    public void SetUrlFillsEverySlotAndUnknownServersFallToTheIntranetSlot()
    {
        BackendInfoGetter.SetURL("https://b.example");
        foreach (Kelto.NetConnect.SDKServerEnum server in Enum.GetValues<Kelto.NetConnect.SDKServerEnum>())
            Assert.Equal("https://b.example/api/cdn/cndInfo", BackendInfoGetter.ConnectURL_Game(server));
        // A cast lets a number outside the enum through, which exercises the fallback.
        Assert.Equal("https://b.example/api/cdn/cndInfo", BackendInfoGetter.ConnectURL_Game((Kelto.NetConnect.SDKServerEnum)99));
    }

    [Fact]
    public async Task BackendAcceptsTheLaunchersTokenAndRefusesATamperedOne()
    {
        using HttpClient http = Pinned.Client(_peers);
        string url = _peers.BackendAddress + BackendInfoGetter.c_url;

        async Task<int> Post(Dictionary<string, string> form)
        {
            using HttpResponseMessage r = await http.PostAsync(url, new FormUrlEncodedContent(form));
            using JsonDocument doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
            return doc.RootElement.GetProperty("code").GetInt32();
        }

        Dictionary<string, string> good = BackendInfoGetter.GetParams_Data(new CDNQuery { game_ver = "1.2" }, true)!;
        Assert.Equal(0, await Post(good));
        Assert.Equal("game_ver1.2", _peers.Backend.LastPlainText);

        byte[] raw = Convert.FromBase64String(good["token"]);
        // Byte 15 lies past the 12-byte nonce, so this flips one bit of the ciphertext and the tag
        // no longer matches.
        raw[15] ^= 1;
        Assert.Equal(BackendService.InvalidTokenCode, await Post(new() { ["game_ver"] = "1.2", ["token"] = Convert.ToBase64String(raw) }));
        // The token is genuine here but was made for version 1.2, so the backend has to compare
        // its plain text with the posted fields and not just decrypt it.
        Assert.Equal(BackendService.InvalidTokenCode, await Post(new() { ["game_ver"] = "1.3", ["token"] = good["token"] }));
        Assert.Equal(BackendService.InvalidTokenCode, await Post(new() { ["game_ver"] = "1.2", ["token"] = string.Empty }));
        // The count stays at the first post, so none of the three refused forms was counted as
        // accepted.
        Assert.Equal(1, _peers.Backend.AcceptedCount);
    }
}
