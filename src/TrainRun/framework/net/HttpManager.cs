/*
 * Passes each GET, form post or raw-body post to a pooled routine of its own, so requests can
 * overlap; the routine answers the callback and then puts itself back in the pool.
 */
namespace QelFrame;

/// <summary>Hands each request to a routine taken from the class-object pool.</summary>
public sealed class HttpManager : ManagerBase
{
    public void GetUrl(string url, HttpSendDataCallBack? callBack) =>
        GameEntry.Pool.DequeueClassObject<HttpRoutine>().GetUrl(url, callBack);

    public void PostUrl(string url, HttpSendDataCallBack? callBack, Dictionary<string, string>? dic) =>
        GameEntry.Pool.DequeueClassObject<HttpRoutine>().PostUrl(url, callBack, dic);

    public void PostBody(string url, HttpSendDataCallBack? callBack, string contentType, string body) =>
        GameEntry.Pool.DequeueClassObject<HttpRoutine>().PostBody(url, callBack, contentType, body);
}
