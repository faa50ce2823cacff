using System.Collections;
using System.Globalization;

namespace QelFrame;

/// <summary>
/// One request at a time, run as a routine on the HTTP component: it waits across frames for the
/// response, answers the callback on the main thread and then goes back to the class-object pool.
/// </summary>
public sealed class HttpRoutine
{
    private static readonly HttpClient s_Client = new();

    private readonly HttpCallBackArgs m_CallBackArgs = new();

    /// <summary>A request is in flight; a new one is ignored meanwhile.</summary>
    public bool IsBusy { get; private set; }

    public void GetUrl(string url, HttpSendDataCallBack? callBack)
    {
        if (IsBusy) return;
        IsBusy = true;
        GameEntry.Http.StartRoutine(Request(CreateRequest(HttpMethod.Get, url), callBack));
    }

    /// <summary>
    /// Posts the entries of <paramref name="dic"/> with the two device entries as form fields (no
    /// map: one empty field). The map is emptied and returned to the class-object pool.
    /// </summary>
    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic)
    {
        if (IsBusy) return;
        FormUrlEncodedContent form;
        if (dic is not null)
        {
            dic["deviceIdentifier"] = DeviceUtil.DeviceIdentifier;
            dic["deviceModel"] = DeviceUtil.DeviceModel;
            // The form copies the entries now, so the map can go back to the pool before the send.
            form = new FormUrlEncodedContent(dic);
            dic.Clear();
            GameEntry.Pool.EnqueueClassObject(dic);
        }
        else
        {
            form = new FormUrlEncodedContent([new KeyValuePair<string, string>("", "")]);
        }
        Post(url, callBack, form);
    }

    /// <summary>Posts <paramref name="body"/> as UTF-8 text of <paramref name="contentType"/>.</summary>
    public void PostBody(string url, HttpSendDataCallBack? callBack, string contentType, string body)
    {
        if (IsBusy) return;
        Post(url, callBack, new StringContent(body, System.Text.Encoding.UTF8, contentType));
    }

    private void Post(string url, HttpSendDataCallBack? callBack, HttpContent content)
    {
        IsBusy = true;
        var request = CreateRequest(HttpMethod.Post, url);
        request.Content = content;
        GameEntry.Http.StartRoutine(Request(request, callBack));
    }

    /// <summary>The request routine: send, wait for the outcome, answer, go back to the pool.</summary>
    public IEnumerator Request(HttpRequestMessage data, HttpSendDataCallBack? callBack)
    {
        var outcome = Send(data);
        // At least one frame passes, so a callback never runs inside the call that made the request.
        do yield return null;
        while (!outcome.IsCompleted);

        IsBusy = false;
        (m_CallBackArgs.HasError, m_CallBackArgs.Value) = outcome.Result;
        callBack?.Invoke(m_CallBackArgs);
        GameEntry.Pool.EnqueueClassObject(this);
    }

    // An address that is not absolute leaves the request without one; sending it then fails with its error text.
    private static HttpRequestMessage CreateRequest(HttpMethod method, string url) =>
        new(method, Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri : null);

    private static async Task<(bool HasError, string Value)> Send(HttpRequestMessage request)
    {
        try
        {
            using var response = await s_Client.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                return (true, string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {(int)response.StatusCode} {reason}"));
            }
            return (false, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return (true, e.Message);
        }
        finally
        {
            request.Dispose();
        }
    }
}
