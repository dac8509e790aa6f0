using Vesk.Engine;

namespace _JX_;

/// <summary>The one road from the game to a link: only an absolute http or https URL is opened or handed out.</summary>
public static class WebLink
{
    /// <summary>The text when it is empty or an absolute http or https URL; otherwise "" with one error line.</summary>
    public static string Checked(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (WebGet.IsWebUrl(url)) return url;
        Log.Error("URL refused: " + url);
        return "";
    }

    /// <summary>Opens the link in the system's browser; an empty or refused one opens nothing. True when it was handed on.</summary>
    public static bool Open(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("no link to open");
            return false;
        }
        var checkedUrl = Checked(url);
        if (checkedUrl.Length == 0) return false;
        Application.OpenURL(checkedUrl);
        return true;
    }
}
