using System.Collections;
using System.Globalization;
using System.Text;
using HotFix;
using Kelto;
using Kelto.Boot;
using Kelto.CDN;
using Kelto.Engine;
using Kelto.Engine.Net;
using Kelto.Engine.UI;
using Kelto.HotUpdate;
using Kelto.NetConnect;
using Kelto.NetConnect.Core;

/// <summary>
/// The launch-screen controller: fetches the address file, asks the backend whether content may be
/// downloaded, has a newer game-logic assembly downloaded, registers metadata, loads the assembly while the
/// progress bar fills, and hands over to the game's start object. Main thread only.
/// </summary>
public class HybridHotFix : Behaviour
{
    private const string NetworkErrorText = "当前网络信号异常，请检查网络状态";
    private const string RetryText = "重试";
    private const string NewVersionText = "有新的游戏版本";
    private const string UpdateText = "更新";

    public FilledImage? m_progress;
    public TextLabel? m_progressText;
    public CanvasGroup? mProgressCG;
    public TextLabel? m_versionText;
    public TextLabel? m_copyrightText;
    public SceneObject? m_healthyGameTextObject;
    public SceneObject? m_ErrorPanel;
    public TextLabel? m_ErrorPanelContent;
    public Button? m_ErrorPanelButton;
    public TextLabel? m_ErrorPanelButtonText;
    public SceneObject? m_NetworkErrorTipPanel;
    public TextLabel? m_NetworkErrorTipText;
    public Button? m_ConfirmButton;

    private int m_repeatTime = 3;
    private string m_hotTips = "";
    private int m_ErrorType = -1;
    private string m_DownLoadUrl = "";
    private string m_url = "";
    private string mRate = "{0}%";
    private float mTargetRate = 0;
    private float mLastTargeRate = 0;
    private bool m_Already = false;
    private bool isGettingUrl = false;
    private bool m_GetServerCDNState = false;
    private CDNOSServerEnum m_CDNOSServerEnum = 0;
    private SDKServerEnum m_SDKServerEnum = 0;
    private string? m_CDNVersion = null;
    // Nothing sets it: the downloader is handed null and takes its version from the version file.
    private string? m_hotVersion = null;
    private int m_type = 0;
    private DownLoadDLL? m_DownLoadDLL = null;
    private LoadDLL? m_loadDLL = null;
    private bool m_handOverStarted;

    /// <summary>The review flag of the address file.</summary>
    public static bool Audit { get; private set; }

    /// <summary>Every progress target as it is set (for tools and tests that follow the boot).</summary>
    internal event Action<float>? onProgressTarget;

    /// <summary>The game start object made at the hand-over.</summary>
    internal SceneObject? GameStartInstance { get; private set; }

    internal bool Already => m_Already;

    internal int ErrorType => m_ErrorType;

    internal string DownLoadUrl => m_DownLoadUrl;

    internal string BackendUrl => m_url;

    internal string HotTips => m_hotTips;

    internal LoadDLL? Loader => m_loadDLL;

    internal bool IsGettingUrl => isGettingUrl;

    /// <summary>The address file as the boot reads it; members the text lacks keep their defaults.</summary>
    [Serializable]
    public class UrlResult
    {
        public int version;
        public string? address;
        public string? download;
        public bool isAudit;
    }

    /// <summary>The installed package's version code (a setting on the desktop).</summary>
    public static int GetVersionCode() => BootEnvironment.PackageVersionCode;

    /// <summary>The boot's only entry; the argument is not used.</summary>
    public void InitCallbackFunc(string _resultCode)
    {
        StartRoutine(GetUrlRoutine());
    }

    protected override void Awake()
    {
        m_ErrorPanel?.SetActive(false);
        m_ErrorPanelButton?.OnClick.AddListener(OnErrorPanelButtonClick);
    }

    protected override void Update()
    {
        if (m_progress == null) return;
        if (mTargetRate > m_progress.FillAmount)
        {
            float increment = m_Already ? 0.03f : FrameTime.DeltaTime * (mTargetRate - mLastTargeRate);
            // The bar only moves forward and stays within 0..1, whatever the targets were before a re-arm.
            m_progress.FillAmount = Math.Clamp(m_progress.FillAmount + MathF.Max(increment, 0f), 0f, 1f);
            if (m_progressText != null) m_progressText.Text = string.Format(CultureInfo.InvariantCulture, mRate, (int)(m_progress.FillAmount * 100));
        }
        if (m_progress.FillAmount >= 1f && !m_handOverStarted)
        {
            m_handOverStarted = true;
            ResourceAssetLoad.LoadTemplateAsync("GameStartManager", OnGameStartTemplate);
        }
    }

    private void SetProgressRate(float rate)
    {
        mLastTargeRate = mTargetRate;
        mTargetRate = rate;
        onProgressTarget?.Invoke(rate);
    }

    private IEnumerator GetUrlRoutine()
    {
        if (isGettingUrl) yield break;
        isGettingUrl = true;
        string url = LauncherSettings.Current.AddressFileRequestUrl(DateTime.Now.Ticks);
        // Error level on purpose: the launcher logs all its diagnostics, this trace included, at error level.
        Debug.LogError("Hybrid url:" + SafeUrl.WithoutSecrets(url));
        WebCall webRequest = WebCall.Get(url);
        webRequest.TimeoutSeconds = LauncherSettings.Current.WebRequestTimeoutSeconds;
        webRequest.MaxBodyBytes = LauncherSettings.Current.MaxReplyBytes;
        bool failed = false;
        try
        {
            yield return webRequest.Send();
            try
            {
                if (webRequest.Result != WebCallResult.Success)
                {
                    ShowErrorPanel(1, "");
                    Debug.LogError("webRequest.result|" + webRequest.Error);
                    failed = true;
                }
                else if (!webRequest.IsDone)
                {
                    ShowErrorPanel(1, "");
                    Debug.LogError("webRequest.isDone=false");
                    failed = true;
                }
                else
                {
                    string text = Encoding.UTF8.GetString(webRequest.Data ?? Array.Empty<byte>()).Trim();
                    UrlResult result = JsonUtil.FromJson<UrlResult>(text) ?? throw new FormatException("The address file holds no record.");
                    int major = int.Parse(Application.Version.Split('.')[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    // Each address is used as given (a page to open, a form post): only an https one counts. The one
                    // the outcome does not use is not checked, so a forced update still shows without a backend address.
                    if (result.version > major)
                    {
                        if (!LauncherSettings.IsHttpsUrl(result.download))
                            throw new FormatException("The address file's download must be an https URL.");
                        ShowErrorPanel(0, result.download!);
                    }
                    else
                    {
                        if (!LauncherSettings.IsHttpsUrl(result.address))
                            throw new FormatException("The address file's address must be an https URL.");
                        m_url = result.address!;
                        BackendInfoGetter.SetURL(result.address!);
                        Audit = result.isAudit;
                        HotFixStart();
                    }
                }
            }
            catch (Exception e)
            {
                ShowErrorPanel(1, "");
                Debug.LogError(e.Message + "\n" + e.StackTrace + "\n" + SafeUrl.WithoutSecrets(url));
                failed = true;
            }
        }
        finally
        {
            webRequest.Dispose();
            if (failed) isGettingUrl = false;
        }
    }

    private void ShowErrorPanel(int type, string url)
    {
        m_ErrorType = type;
        m_DownLoadUrl = url;
        m_ErrorPanel?.SetActive(true);
        if (m_ErrorPanelContent != null) m_ErrorPanelContent.Text = type != 0 ? NetworkErrorText : NewVersionText;
        if (m_ErrorPanelButtonText != null) m_ErrorPanelButtonText.Text = type != 0 ? RetryText : UpdateText;
    }

    private void OnErrorPanelButtonClick()
    {
        if (m_ErrorType != 0) StartRoutine(GetUrlRoutine());
        else Application.OpenURL(m_DownLoadUrl);
    }

    private void HotFixStart()
    {
        NetworkSettings settings = ResourceAssetLoad.LoadSettingsAsset<NetworkSettings>("NetworkSettings")
            ?? throw new InvalidOperationException("The settings asset NetworkSettings is missing.");
        m_CDNOSServerEnum = settings.cdnServerEnum;
        m_SDKServerEnum = settings.sdkServerEnum;
        m_CDNVersion = settings.cdnVersion;
        // Refused again by the downloader; said here, at the start, so a bad build is found before any download.
        if (LauncherSettings.ContentVersionProblem(m_CDNVersion) is { } problem) Debug.LogError(problem + " No content is downloaded.");

        m_progress!.FillAmount = 0;
        // A retry re-arms the boot: the targets of the run before must not steer the new fill.
        mTargetRate = 0;
        mLastTargeRate = 0;
        m_Already = false;
        m_GetServerCDNState = false;
        m_versionText!.Text = Application.Version + "." + GetVersionCode().ToString(CultureInfo.InvariantCulture);
        SetProgressRate(0.1f);
        StartRoutine(Guarded(TryGetCDNVersion()));

        m_versionText?.SceneObject.SetActive(false);
        m_copyrightText?.SceneObject.SetActive(false);
        m_healthyGameTextObject?.SetActive(false);

        m_ConfirmButton!.OnClick.AddListener(ConfirmButtonOnClick);
    }

    private void ConfirmButtonOnClick()
    {
        m_NetworkErrorTipPanel?.SetActive(false);
        // Kinds 1 and 2 would restart a second version query; this boot never shows the tip panel with them.
        if (m_type == 0) return;
    }

    private IEnumerator TryGetCDNVersion()
    {
        var query = new CDNQuery { game_ver = GetBigMidVersion.Get() };
        for (int i = 0; i < m_repeatTime; i++)
        {
            yield return BackendInfoGetter.DoWebRequestAsync<CDNResponse>(this, query, m_SDKServerEnum, GetSDKServerCallBack);
            if (m_GetServerCDNState)
            {
                yield return TryLoadDLL();
                yield break;
            }
        }
        yield return LoadDLL(ReleaseStore.HasInstalled(Application.PersistentDataPath, LauncherSettings.Current.ContentSigningPublicKey));
    }

    private void GetSDKServerCallBack(CDNResponse? response)
    {
        if (response != null && response.code == 0)
        {
            m_GetServerCDNState = true;
            m_hotTips = response.msg;
        }
    }

    private IEnumerator TryLoadDLL()
    {
        SetProgressRate(0.3f);
        m_DownLoadDLL = new DownLoadDLL(m_CDNOSServerEnum, OSSKey.OssAccessKeyId(m_CDNOSServerEnum), OSSKey.OssAccessKeySecret(m_CDNOSServerEnum), m_CDNVersion ?? string.Empty, m_hotVersion);
        yield return TryDownLoadDLL();
    }

    private IEnumerator TryDownLoadDLL()
    {
        yield return m_DownLoadDLL!.TryDownLoadDLL(SetProgressRate);
        m_versionText!.Text = Application.Version + "." + GetVersionCode().ToString(CultureInfo.InvariantCulture) + "." + HybridHotFixDefine.DLLVersion.ToString(CultureInfo.InvariantCulture);
        if (HybridHotFixDefine.DLLVersion > 0) mProgressCG!.Alpha = 1;
        SetProgressRate(0.65f);
        bool readPersistent = m_DownLoadDLL.CanReadPersistentDataPath();
        m_DownLoadDLL.Dispose();
        yield return LoadDLL(readPersistent);
    }

    private IEnumerator LoadDLL(bool readPersistent)
    {
        m_loadDLL = new global::LoadDLL();
        yield return m_loadDLL.LoadAOT();
        SetProgressRate(0.8f);
        yield return m_loadDLL.LoadHotDLL(readPersistent);
        if (m_loadDLL.PackagedImageRefused)
        {
            // Nothing trustworthy to run: the retry starts the boot again from the address file.
            StopAtNetworkPanel();
            yield break;
        }
        SetProgressRate(1.0f);
        m_Already = true;
    }

    /// <summary>The network-error panel with a retry that fetches the address file again.</summary>
    private void StopAtNetworkPanel()
    {
        ShowErrorPanel(1, "");
        isGettingUrl = false;
        m_GetServerCDNState = false;
    }

    /// <summary>
    /// Runs the boot's routines with every step inside an error guard: an exception the steps did not handle
    /// ends the boot on the network-error panel and its retry, never on a bar that stands still.
    /// </summary>
    private IEnumerator Guarded(IEnumerator body)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogError("Hybrid boot failed: " + e.Message + "\n" + e.StackTrace);
                StopAtNetworkPanel();
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator inner) stack.Push(inner);
            else yield return top.Current;
        }
    }

    private void OnGameStartTemplate(EngineObject? template)
    {
        SceneObject instance = SceneObject.Instantiate(template as SceneObject ?? throw new InvalidOperationException("The template GameStartManager is not an object template."));
        GameStartInstance = instance;
        SceneTransform main = instance.Transform.Find("Main") ?? throw new InvalidOperationException("The game start object has no child Main.");
        main.SceneObject.SendMessage("UpdateURL", m_url);
        SceneDirector.KeepAcrossLoads(instance);
        SceneObject.SetActive(false);
    }
}
