using System.Collections;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace _JX_;

/// <summary>
/// The web fetches: images for the URL rows and texts with a stored cache. Every fetch is bounded in time,
/// redirects and size; only http and https URLs are fetched.
/// </summary>
public partial class _PM_
{
    public const int TextCapBytes = 1 << 20;
    public const int ImageCapBytes = 8 << 20;
    public const int WebRedirects = 5;

    /// <summary>The time limit of one fetch; tests shorten it.</summary>
    public static TimeSpan WebTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The URL to fetch: the text itself when it is http or https, else "" (one error line when it was not empty).</summary>
    static string FetchUrl(string? url) => WebLink.Checked(url);

    static void FetchFailed(WebGet get) => Log.Error("Web fetch failed: " + get.Url + ": " + get.Error);

    public IEnumerator Image_Loading(WWW_ImageLoad image)
    {
        var url = FetchUrl(image.m_Url?.m_szURL);
        if (url.Length == 0)
        {
            yield return null;
            yield break;
        }
        var get = WebGet.Start(url, ImageCapBytes, WebTimeout, WebRedirects);
        yield return new WaitUntil(() => get.IsDone);
        if (get.Bytes == null)
        {
            FetchFailed(get);
            yield break;
        }
        Log.Info("image load : " + url);
        image.m_Texture = Texture2D.FromPng(get.Bytes, url);
        if (image.m_Texture == null) Log.Error("image not a PNG: " + url);
    }

    public void Image_LoadCo(WWW_ImageLoad image) => StartCoroutine(Image_Loading(image));

    /// <summary>
    /// Fetches the text into <see cref="WWW_TextLoad.m_szText"/> and keeps its bytes as the cache; a failed
    /// fetch falls back to the cache, which it leaves alone. Without a URL the cache alone serves.
    /// </summary>
    public IEnumerator Text_Loading(WWW_TextLoad textLoad, Action? action)
    {
        var url = FetchUrl(textLoad.m_szUrl);
        if (url.Length > 0)
        {
            var get = WebGet.Start(url, TextCapBytes, WebTimeout, WebRedirects);
            yield return new WaitUntil(() => get.IsDone);
            if (get.Bytes != null)
            {
                Prefs.SetBytes(textLoad.m_szPrefs, get.Bytes);
                textLoad.m_szText = JXUtil.BytesToStringConverted(get.Bytes);
            }
            else
            {
                FetchFailed(get);
                var cached = Prefs.GetBytes(textLoad.m_szPrefs);
                if (cached.Length > 0) textLoad.m_szText = JXUtil.BytesToStringConverted(cached);
            }
            action?.Invoke();
            yield break;
        }

        var cache = Prefs.GetBytes(textLoad.m_szPrefs);
        if (cache.Length > 0)
        {
            textLoad.m_szText = JXUtil.BytesToStringConverted(cache);
            action?.Invoke();
        }
        yield return null;
    }

    public void Text_LoadCo(WWW_TextLoad textLoad, Action onEnd) => StartCoroutine(Text_Loading(textLoad, onEnd));
}
