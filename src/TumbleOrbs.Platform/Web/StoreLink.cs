namespace TumbleOrbs.Platform.Web;

/// <summary>
/// The store's details link, "market://details?id=APP", and its checks. The app identifier is a package name:
/// two or more dot-separated parts, each a letter followed by letters, digits or underscores (ASCII only), at most
/// 150 characters in all. Nothing else (no other scheme, path, query key, escape, space or second parameter) is ever
/// a store link, so a hostile identifier in the settings cannot turn the link into something else.
/// </summary>
public static class StoreLink
{
    public const string prefix = "market://details?id=";
    public const int maxIdLength = 150;

    public static bool IsValidAppId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > maxIdLength)
        {
            return false;
        }
        var parts = id.Split('.');
        if (parts.Length < 2)
        {
            return false;
        }
        foreach (var p in parts)
        {
            if (p.Length == 0 || !char.IsAsciiLetter(p[0]))
            {
                return false;
            }
            foreach (var c in p)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The details link of <paramref name="appId"/>, or null when the identifier is not valid.</summary>
    public static string? Details(string? appId) => IsValidAppId(appId) ? prefix + appId : null;

    /// <summary>True only for exactly the details form with a valid identifier.</summary>
    public static bool IsDetailsLink(string? url) =>
        url != null && url.StartsWith(prefix, StringComparison.Ordinal) && IsValidAppId(url[prefix.Length..]);
}
