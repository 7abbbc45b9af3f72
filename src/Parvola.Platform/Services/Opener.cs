using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Parvola.Platform;

/// <summary>
/// The system's opener: web pages in the browser, folders in the file manager. The desktop one
/// hands the address or path to the system's own opener as a single argument, never through a
/// shell. It is given only what <see cref="WebAddress"/> has accepted, or a folder's full path.
/// </summary>
public interface ISystemOpener
{
    /// <summary>Opens a checked web address; null when it was handed on, otherwise why it could not be.</summary>
    string? OpenWebPage(Uri address);

    /// <summary>Opens a folder, given by its full path; null when it was handed on, otherwise why it could not be.</summary>
    string? OpenFolder(string fullPath);
}

/// <summary>An opener that opens nothing and remembers what it was asked (headless runs and tests).</summary>
public sealed class RecordingOpener : ISystemOpener
{
    private readonly List<string> webPages = new();
    private readonly List<string> folders = new();

    public IReadOnlyList<string> WebPages => webPages;
    public IReadOnlyList<string> Folders => folders;

    /// <summary>What every request answers: null for success, or the reason to give (a test of a failing opener).</summary>
    public string? Failure { get; set; }

    public string? OpenWebPage(Uri address)
    {
        webPages.Add(address.AbsoluteUri);
        return Failure;
    }

    public string? OpenFolder(string fullPath)
    {
        folders.Add(fullPath);
        return Failure;
    }
}

/// <summary>
/// Which addresses the game opens: absolute http or https addresses with a host, of printable
/// ASCII, without user names or passwords, and without the characters that have a meaning to
/// shells or that a browser would take apart (spaces, quotes, backquotes, angle brackets,
/// backslashes, braces, carets, bars and dollar signs). Everything else (other schemes such as
/// "file:" or "javascript:", relative paths, options such as "-x") is refused.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    private const string Refused = "\"'`<>\\{}|^$";

    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? address, [NotNullWhen(false)] out string? problem)
    {
        address = null;
        if (string.IsNullOrEmpty(text)) return Fail("there is no address", out problem);
        if (text.Length > MaxLength) return Fail($"the address is longer than {MaxLength} characters", out problem);
        foreach (var c in text)
        {
            if (c <= ' ' || c >= 0x7F) return Fail("the address holds a space, a control character or a character outside ASCII", out problem);
            if (Refused.Contains(c)) return Fail($"the address holds the character {c}", out problem);
        }
        if (!text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return Fail("only http and https addresses are opened", out problem);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return Fail("the address cannot be read", out problem);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return Fail("only http and https addresses are opened", out problem);
        if (string.IsNullOrEmpty(uri.Host)) return Fail("the address names no host", out problem);
        if (uri.UserInfo.Length > 0) return Fail("the address carries a user name", out problem);
        address = uri;
        problem = null;
        return true;
    }

    /// <summary>An address as it may appear in the log: control characters escaped, cut to a sane length.</summary>
    public static string ForLog(string? text)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder("\"");
        foreach (var c in text.Length > 200 ? text[..200] : text)
        {
            if (c < ' ' || c == 0x7F) sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        if (text.Length > 200) sb.Append('…');
        return sb.Append('"').ToString();
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}

/// <summary>Opening a web page from the game: the address is checked first, and a refusal or failure is logged as a warning.</summary>
public static class WebLinks
{
    /// <summary>True when the checked address was handed to the system's opener.</summary>
    public static bool Open(Services services, Log log, string? text)
    {
        if (!WebAddress.TryParse(text, out var address, out var problem))
        {
            log.Warning($"Link not opened, {problem}: {WebAddress.ForLog(text)}");
            return false;
        }
        var opener = services.TryGet<ISystemOpener>();
        if (opener == null)
        {
            log.Warning($"Link not opened, there is nothing here to open it with: {address.AbsoluteUri}");
            return false;
        }
        var failure = opener.OpenWebPage(address);
        if (failure != null)
        {
            log.Warning($"Link {address.AbsoluteUri} could not be opened: {failure}");
            return false;
        }
        log.Information($"Link opened: {address.AbsoluteUri}");
        return true;
    }
}
