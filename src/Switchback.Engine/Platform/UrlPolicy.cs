namespace Switchback.Engine.Platform;

/// <summary>Which links the game may hand to the system's opener: absolute https addresses only.</summary>
public static class UrlPolicy
{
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
        normalized = uri.AbsoluteUri;
        reason = "";
        return true;
    }
}
