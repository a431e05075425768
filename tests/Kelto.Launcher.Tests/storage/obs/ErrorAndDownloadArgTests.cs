using System.Net;
using _Scripts.CDN.CDN_OBS.HotFix;
using Kelto.CDN;
using OBS;

namespace Kelto.Launcher.Tests.Storage.Obs;

public sealed class ErrorAndDownloadArgTests
{
    public static TheoryData<string, ObsException, string> ErrorTexts => new()
    {
        {
            "status only",
            new ObsException("Error Akamai", ErrorType.None, null, null, HttpStatusCode.NotFound),
            "Error Akamai, StatusCode:404, ErrorCode:, ErrorMessage:, RequestId:, HostId:"
        },
        {
            "every field",
            new ObsException("m", ErrorType.NetError, "C", "EM", "R", HttpStatusCode.InternalServerError) { HostId = "H", ObsId2 = "not shown" },
            "m, StatusCode:500, ErrorCode:C, ErrorMessage:EM, RequestId:R, HostId:H"
        },
        {
            "message from the inner error",
            new ObsException(new IOException("disk")),
            "disk, StatusCode:0, ErrorCode:, ErrorMessage:, RequestId:, HostId:"
        },
        {
            "inner error and object id",
            new ObsException("m", new IOException("x"), ErrorType.CheckFail, "C", "R", HttpStatusCode.Forbidden, "id2"),
            "m, StatusCode:403, ErrorCode:C, ErrorMessage:, RequestId:R, HostId:"
        },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void ObsExceptionTextListsTheCodes(string name, ObsException error, string expected)
    {
        _ = name;
        Assert.Equal(expected, error.ToString());
    }

    [Fact]
    public void ConstructorsSetTheNamedProperties()
    {
        var inner = new IOException("x");
        var full = new ObsException("m", inner, ErrorType.CheckFail, "C", "EM", "R", HttpStatusCode.Conflict);
        Assert.Equal(("m", inner, ErrorType.CheckFail, "C", "EM", "R", HttpStatusCode.Conflict),
            (full.Message, full.InnerException, full.ErrorType, full.ErrorCode, full.ErrorMessage, full.RequestId, full.StatusCode));
        Assert.Equal("id2", new ObsException("m", inner, ErrorType.None, "C", "R", HttpStatusCode.OK, "id2").ObsId2);
        Assert.IsAssignableFrom<ServiceException>(full);

        var wrapped = new OBSException("outer", inner);
        Assert.IsAssignableFrom<CloudServiceException>(wrapped);
        Assert.Equal(("outer", inner), (wrapped.Message, wrapped.InnerException));
    }

    [Fact]
    public void RotationVisitsEachUrlPlainlyThenWithATimeQuery()
    {
        var arg = new DownloadArg(DownloadType.WholeFile, "ok", "fail") { sourceUrls = ["https://a/x", "https://b/x"] };
        Assert.Equal(4, arg.MaxUrlCount);
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++)
        {
            seen.Add(arg.CurUrl);
            arg.SwitchNextUrl();
        }

        Assert.Equal("https://a/x", seen[0]);
        Assert.Equal("https://b/x", seen[1]);
        Assert.Matches(@"^https://a/x\?Time=[0-9]{7,12}$", seen[2]);
        Assert.Matches(@"^https://b/x\?Time=[0-9]{7,12}$", seen[3]);
        Assert.Equal("https://a/x", seen[4]);
        arg.SwitchNextUrl();
        arg.ResetIndex();
        Assert.Equal(0, arg._urlIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutUrlsRotationStaysAtTheStart(bool emptyArray)
    {
        var arg = new DownloadArg(DownloadType.PartialFile, null, null) { sourceUrls = emptyArray ? [] : null };
        arg.SwitchNextUrl();
        Assert.Equal((0, 0, (string?)null, true), (arg.MaxUrlCount, arg._urlIndex, arg.CurUrl, arg.IsPartialFile));
    }

    /// <summary>Each URL is logged as given, less its user information, query and fragment.</summary>
    [Theory]
    [InlineData("https://user:secret@HOST/a.dll?token=abc", "https://HOST/a.dll")]
    [InlineData("https://HOST/b.dll", "https://HOST/b.dll")]
    [InlineData("HTTPS://CDN.HOST:443/Path/A%20b.dll?x=1#top", "HTTPS://CDN.HOST:443/Path/A%20b.dll")]
    [InlineData("https://HOST:8443/dir/a b.dll", "https://HOST:8443/dir/a b.dll")]
    [InlineData("https://HOST/a/../b.dll", "https://HOST/a/../b.dll")]
    [InlineData("https://HOST/a.dll\n[HttpDwonloader] forged", "https://HOST/a.dll%0A[HttpDwonloader] forged")]
    [InlineData("cdn/HOST/relative.dll?k=v", "cdn/HOST/relative.dll")]
    public void FinishLogsAFailureWithoutSecretsAndCallsBack(string url, string logged)
    {
        string host = "cdn-" + Guid.NewGuid().ToString("N") + ".Example.test";
        var results = new List<bool>();
        var arg = new DownloadArg(DownloadType.WholeFile, "ok", "fail")
        {
            sourceUrls = [url.Replace("HOST", host, StringComparison.Ordinal), $"https://{host}/second.dll"],
            callback = results.Add,
        };
        using var log = new LogWatch();

        arg.OnFinish(true);
        arg.OnFinish(false);

        string line = Assert.Single(log.Errors, l => l.Contains(host, StringComparison.Ordinal));
        Assert.Equal($"[HttpDwonloader] Dwonload Fail.URL0:{logged.Replace("HOST", host, StringComparison.Ordinal)}URL1:https://{host}/second.dll", line);
        Assert.Equal([true, false], results);
    }
}
