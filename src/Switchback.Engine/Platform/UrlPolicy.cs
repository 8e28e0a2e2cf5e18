namespace Switchback.Engine.Platform;

/// <summary>
/// Which links the game may hand to the system's opener: <c>https://host/path</c> with an ASCII
/// (or punycode) host, no user name or password, and none of the characters a shell or an
/// opener script could read as syntax unless they are percent-escaped.
/// </summary>
public static class UrlPolicy
{
    // Openers are often scripts; these mean something to a shell even inside one argument.
    private const string Unsafe = "$()'\";&|`<>\\^{}[]!*";

    /// <summary>Checks a link; on success gives the normalised address to open.</summary>
    public static bool TryValidate(string? url, out string normalized, out string reason)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty link";
            return false;
        }
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                reason = "link contains spaces or control characters";
                return false;
            }
            if (c > '\u007e')
            {
                // Look-alike letters from other scripts can imitate another site's name.
                reason = "link contains characters outside ASCII (use punycode for the host)";
                return false;
            }
            if (Unsafe.Contains(c, StringComparison.Ordinal))
            {
                reason = $"link contains an unescaped '{c}'";
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"scheme '{uri.Scheme}' is not https";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            reason = "no host";
            return false;
        }
        if (uri.UserInfo.Length > 0 || AuthorityOf(url).Contains('@', StringComparison.Ordinal))
        {
            reason = "link carries a user name or password";
            return false;
        }
        if (!IsAsciiHost(uri.Host))
        {
            reason = $"host '{uri.Host}' is not a plain host name";
            return false;
        }
        normalized = uri.AbsoluteUri;
        reason = "";
        return true;
    }

    // The part between "scheme://" and the first '/', '?' or '#'.
    private static string AuthorityOf(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return "";
        }
        start += 3;
        var end = url.IndexOfAny(['/', '?', '#'], start);
        return end < 0 ? url[start..] : url[start..end];
    }

    private static bool IsAsciiHost(string host)
    {
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
            {
                return false;
            }
            foreach (var c in label)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-')
                {
                    return false;
                }
            }
        }
        return true;
    }
}
