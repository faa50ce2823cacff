namespace QelFrame;

/// <summary>The outcome of one request: the error text when it failed, else the response body.</summary>
public sealed class HttpCallBackArgs : EventArgs
{
    /// <summary>The request failed (network error or HTTP error status).</summary>
    public bool HasError { get; set; }

    public string Value { get; set; } = "";
}

/// <summary>Answers one request. The argument record is reused: read it during the call, keep nothing.</summary>
public delegate void HttpSendDataCallBack(HttpCallBackArgs args);

/// <summary>The framework's HTTP client: one GET or form POST per call, answered through a callback on the main thread.</summary>
public sealed class HttpComponent : QelBaseComponent
{
    private string m_WebAccountUrl = "";
    private string m_TestWebAccountUrl = "";
    private bool m_IsTest;
    private HttpManager m_HttpManager = null!;

    protected override void OnAwake()
    {
        base.OnAwake();
        var settings = NetSettings.ForWorld(LiveWorld);
        m_WebAccountUrl = settings.WebAccountUrl;
        m_TestWebAccountUrl = settings.TestWebAccountUrl;
        m_IsTest = settings.IsTest;
        m_HttpManager = new HttpManager();
    }

    /// <summary>The base address of the web service in use: the test one when the deployment says so.</summary>
    public string RealWebUrl => m_IsTest ? m_TestWebAccountUrl : m_WebAccountUrl;

    public void GetUrl(string url, HttpSendDataCallBack? callBack) => m_HttpManager.GetUrl(url, callBack);

    /// <summary>Posts the map's entries as a form; the map is handed over and goes back to the class-object pool.</summary>
    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic) => m_HttpManager.PostUrl(url, callBack, dic);

    /// <summary>Posts <paramref name="body"/> as it stands, with its content type (a batch of JSON lines, say).</summary>
    public void PostBody(string url, HttpSendDataCallBack? callBack, string contentType, string body) =>
        m_HttpManager.PostBody(url, callBack, contentType, body);

    public override void Shutdown() { }
}
