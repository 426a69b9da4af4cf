namespace Kestryn.Services;

/// <summary>The promotion text checked before it is served: both addresses the game would load or open are http or https.</summary>
public static class PromotionFeed
{
    public static bool IsValid(string text)
    {
        if (text.Length == 0) return true;
        if (text.IndexOfAny(new[] { '\n', '\r' }) >= 0) return false;
        var f = text.Split(',');
        return f.Length >= 3 && IsWebAddress(f[0]) && IsWebAddress(f[2]);
    }

    public static bool IsWebAddress(string s) =>
        Uri.TryCreate(s.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
