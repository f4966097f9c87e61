namespace Zantora.Engine.Online;

/// <summary>
/// The score server's address as a publisher configures it: an absolute http or https address with a
/// host, no user name or password in it, no query or fragment. Requests go to paths below it.
/// </summary>
public static class ServerAddress
{
    public static Uri? Parse(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(text)) { reason = "no address"; return null; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) { reason = $"\"{text}\" is not an address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"\"{uri.Scheme}\" addresses are not used; only http and https"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return null; }
        if (uri.UserInfo.Length > 0) { reason = "the address holds a user name or password"; return null; }
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) { reason = "the address has a query or fragment"; return null; }
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }
}
