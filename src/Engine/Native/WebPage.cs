using System.Globalization;
using System.Text;

namespace Engine.Native;

/// <summary>What a block of a page is drawn as.</summary>
public enum WebBlockKind
{
    Paragraph,
    Heading,
    ListItem,
}

/// <summary>A piece of a block's text; a link's piece carries the address it leads to, as the page wrote it.</summary>
public readonly record struct WebRun(string Text, string? Href);

/// <summary>One block of a page's visible text (a paragraph, a heading, a list item), its runs in reading order.</summary>
public sealed record WebBlock(WebBlockKind Kind, IReadOnlyList<WebRun> Runs)
{
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>A refresh the page asks for (<c>&lt;meta http-equiv="refresh"&gt;</c>): after some seconds, go to the address.</summary>
public readonly record struct WebRefresh(double Seconds, string Url);

/// <summary>
/// What the web view shows of a page: its title and its visible text, cut into blocks, with its links and the
/// refresh it asks for. Read from HTML by a small tolerant reader that knows no script and no style: it keeps the
/// title, the text outside script, style and similar elements, the <c>href</c> of links and one refresh, and
/// decodes character references. It reads at most <see cref="MaxInputChars"/> characters and keeps at most
/// <see cref="MaxBlocks"/> blocks and <see cref="MaxTextChars"/> characters of text; the rest is dropped, so a page
/// of any size costs bounded time and memory. Plain text (not HTML) is read as lines.
/// </summary>
public sealed class WebPage
{
    public const int MaxInputChars = 1024 * 1024;
    public const int MaxBlocks = 2000;
    public const int MaxTextChars = 100_000;
    public const int MaxTitleChars = 200;
    public const int MaxHrefChars = 64 * 1024;

    public string Title { get; }
    public IReadOnlyList<WebBlock> Blocks { get; }
    public WebRefresh? Refresh { get; }
    /// <summary>True when the page was cut at one of the bounds.</summary>
    public bool Truncated { get; }

    public WebPage(string title, IReadOnlyList<WebBlock> blocks, WebRefresh? refresh = null, bool truncated = false)
    {
        Title = title;
        Blocks = blocks;
        Refresh = refresh;
        Truncated = truncated;
    }

    /// <summary>The page's text, a line a block.</summary>
    public string Text => string.Join("\n", Blocks.Select(b => b.Text));

    /// <summary>A page that only says something (an error page): a title and one paragraph.</summary>
    public static WebPage Message(string title, string text) =>
        new(title, [new WebBlock(WebBlockKind.Paragraph, [new WebRun(text, null)])]);

    /// <summary>Reads a body by its content type: HTML unless the type names another kind of text.</summary>
    public static WebPage Read(string body, string? contentType)
    {
        bool html = contentType == null || contentType.Contains("html", StringComparison.OrdinalIgnoreCase)
            || !contentType.StartsWith("text/", StringComparison.OrdinalIgnoreCase) && !contentType.Contains("json", StringComparison.OrdinalIgnoreCase);
        return html ? ParseHtml(body) : ParseText(body);
    }

    /// <summary>Plain text: each non-empty line a paragraph.</summary>
    public static WebPage ParseText(string text)
    {
        var b = new Builder();
        if (text.Length > MaxInputChars) { text = text[..MaxInputChars]; b.truncated = true; }
        foreach (var line in text.Split('\n'))
        {
            b.Text(line.TrimEnd('\r'), null);
            b.Break(WebBlockKind.Paragraph);
        }
        return b.Page("", null);
    }

    /// <summary>Reads HTML (any, however broken).</summary>
    public static WebPage ParseHtml(string html)
    {
        ArgumentNullException.ThrowIfNull(html);
        var b = new Builder();
        if (html.Length > MaxInputChars) { html = html[..MaxInputChars]; b.truncated = true; }
        string? title = null;
        WebRefresh? refresh = null;
        string? href = null;
        var kind = WebBlockKind.Paragraph;
        int i = 0, n = html.Length;
        while (i < n && !b.Full)
        {
            int lt = html.IndexOf('<', i);
            if (lt < 0) lt = n;
            if (lt > i) b.Text(Decode(html.AsSpan(i, lt - i)), href);
            if (lt >= n) break;
            i = lt;
            if (Starts(html, i, "<!--"))
            {
                int end = html.IndexOf("-->", i + 4, StringComparison.Ordinal);
                i = end < 0 ? n : end + 3;
                continue;
            }
            if (i + 1 < n && (html[i + 1] == '!' || html[i + 1] == '?'))
            {
                int end = html.IndexOf('>', i + 2);
                i = end < 0 ? n : end + 1;
                continue;
            }
            bool closing = i + 1 < n && html[i + 1] == '/';
            int nameStart = i + (closing ? 2 : 1);
            int nameEnd = nameStart;
            while (nameEnd < n && (char.IsAsciiLetterOrDigit(html[nameEnd]) || html[nameEnd] == '-')) nameEnd++;
            if (nameEnd == nameStart || !char.IsAsciiLetter(html[nameStart]))
            {
                // Not a tag: the "<" is text.
                b.Text("<", href);
                i++;
                continue;
            }
            string name = html[nameStart..nameEnd].ToLowerInvariant();
            int tagEnd = FindTagEnd(html, nameEnd);
            var attributes = closing ? null : ReadAttributes(html, nameEnd, tagEnd);
            i = tagEnd >= n ? n : tagEnd + 1;
            if (closing)
            {
                if (name == "a") href = null;
                else if (IsBlock(name))
                {
                    b.Break(kind);
                    kind = WebBlockKind.Paragraph;
                }
                continue;
            }
            switch (name)
            {
                case "title":
                {
                    int end = IndexOfClosing(html, i, "title");
                    string text = Collapse(Decode(html.AsSpan(i, (end < 0 ? n : end) - i)));
                    title ??= text.Length > MaxTitleChars ? text[..MaxTitleChars] : text;
                    i = end < 0 ? n : SkipTag(html, end);
                    break;
                }
                case "script" or "style" or "noscript" or "template" or "textarea" or "svg" or "iframe" or "object":
                {
                    int end = IndexOfClosing(html, i, name);
                    i = end < 0 ? n : SkipTag(html, end);
                    break;
                }
                case "meta":
                    if (refresh == null && attributes != null && Get(attributes, "http-equiv") is { } equiv
                        && equiv.Equals("refresh", StringComparison.OrdinalIgnoreCase) && Get(attributes, "content") is { } content)
                        refresh = ParseRefresh(content);
                    break;
                case "a":
                    href = attributes == null ? null : Get(attributes, "href") is { } h && h.Length <= MaxHrefChars ? h.Trim() : null;
                    break;
                case "br":
                    b.Break(kind);
                    break;
                case "img":
                    if (attributes != null && Get(attributes, "alt") is { Length: > 0 } alt) b.Text(alt, href);
                    break;
                default:
                    if (IsBlock(name))
                    {
                        b.Break(kind);
                        kind = name switch
                        {
                            "h1" or "h2" or "h3" or "h4" or "h5" or "h6" => WebBlockKind.Heading,
                            "li" or "dt" => WebBlockKind.ListItem,
                            _ => WebBlockKind.Paragraph,
                        };
                    }
                    break;
            }
        }
        if (i < n) b.truncated = true;
        return b.Page(title ?? "", refresh);
    }

    static bool Starts(string s, int at, string what) => string.CompareOrdinal(s, at, what, 0, what.Length) == 0;

    static readonly HashSet<string> BlockElements = new(StringComparer.Ordinal)
    {
        "p", "div", "h1", "h2", "h3", "h4", "h5", "h6", "li", "ul", "ol", "dl", "dt", "dd", "tr", "table", "section",
        "article", "header", "footer", "nav", "main", "aside", "blockquote", "pre", "hr", "form", "body", "html",
        "figure", "figcaption", "address", "center", "fieldset", "legend", "caption", "td", "th",
    };

    static bool IsBlock(string name) => BlockElements.Contains(name);

    /// <summary>The index of the "&gt;" that ends a tag whose name ends at <paramref name="from"/> (quoted values
    /// may hold "&gt;"), or the text's length.</summary>
    static int FindTagEnd(string s, int from)
    {
        char quote = '\0';
        for (int k = from; k < s.Length; k++)
        {
            char c = s[k];
            if (quote != '\0') { if (c == quote) quote = '\0'; }
            else if (c is '"' or '\'') quote = c;
            else if (c == '>') return k;
        }
        return s.Length;
    }

    static int SkipTag(string s, int lt)
    {
        int end = s.IndexOf('>', lt);
        return end < 0 ? s.Length : end + 1;
    }

    /// <summary>The index of the "&lt;/name" that closes an element whose content starts at <paramref name="from"/>.</summary>
    static int IndexOfClosing(string s, int from, string name)
    {
        for (int k = s.IndexOf("</", from, StringComparison.Ordinal); k >= 0; k = s.IndexOf("</", k + 2, StringComparison.Ordinal))
        {
            int e = k + 2 + name.Length;
            if (e <= s.Length && string.Compare(s, k + 2, name, 0, name.Length, StringComparison.OrdinalIgnoreCase) == 0
                && (e == s.Length || !char.IsAsciiLetterOrDigit(s[e])))
                return k;
        }
        return -1;
    }

    static List<(string name, string value)> ReadAttributes(string s, int from, int end)
    {
        var list = new List<(string, string)>();
        int k = from;
        while (k < end && list.Count < 64)
        {
            while (k < end && (char.IsWhiteSpace(s[k]) || s[k] == '/')) k++;
            int ns = k;
            while (k < end && !char.IsWhiteSpace(s[k]) && s[k] is not '=' and not '/' and not '>') k++;
            if (k == ns) { k++; continue; }
            string name = s[ns..k].ToLowerInvariant();
            while (k < end && char.IsWhiteSpace(s[k])) k++;
            string value = "";
            if (k < end && s[k] == '=')
            {
                k++;
                while (k < end && char.IsWhiteSpace(s[k])) k++;
                if (k < end && s[k] is '"' or '\'')
                {
                    char q = s[k++];
                    int vs = k;
                    while (k < end && s[k] != q) k++;
                    value = Decode(s.AsSpan(vs, k - vs));
                    if (k < end) k++;
                }
                else
                {
                    int vs = k;
                    while (k < end && !char.IsWhiteSpace(s[k])) k++;
                    value = Decode(s.AsSpan(vs, k - vs));
                }
            }
            list.Add((name, value));
        }
        return list;
    }

    static string? Get(List<(string name, string value)> attributes, string name)
    {
        foreach (var (n, v) in attributes) if (n == name) return v;
        return null;
    }

    /// <summary>A refresh's content: seconds, then optionally ";" or "," and "url=" with the address (quotes allowed).</summary>
    internal static WebRefresh? ParseRefresh(string content)
    {
        var c = content.AsSpan().Trim();
        int k = 0;
        while (k < c.Length && (char.IsAsciiDigit(c[k]) || c[k] == '.')) k++;
        if (k == 0 || !double.TryParse(c[..k], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds)) return null;
        var rest = c[k..].TrimStart();
        if (rest.Length > 0 && rest[0] is ';' or ',') rest = rest[1..].TrimStart();
        if (rest.StartsWith("url", StringComparison.OrdinalIgnoreCase))
        {
            var after = rest[3..].TrimStart();
            if (after.Length > 0 && after[0] == '=') rest = after[1..].TrimStart();
        }
        if (rest.Length > 0 && rest[0] is '"' or '\'')
        {
            char q = rest[0];
            rest = rest[1..];
            int end = rest.IndexOf(q);
            if (end >= 0) rest = rest[..end];
        }
        string url = rest.Trim().ToString();
        return url.Length == 0 || url.Length > MaxHrefChars ? null : new WebRefresh(seconds, url);
    }

    static string Collapse(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c)) space = sb.Length > 0;
            else
            {
                if (space) sb.Append(' ');
                space = false;
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    static readonly Dictionary<string, string> Named = new(StringComparer.Ordinal)
    {
        ["amp"] = "&", ["lt"] = "<", ["gt"] = ">", ["quot"] = "\"", ["apos"] = "'", ["nbsp"] = "\u00A0", ["copy"] = "©",
        ["reg"] = "®", ["middot"] = "·", ["hellip"] = "…", ["mdash"] = "—", ["ndash"] = "–", ["laquo"] = "«",
        ["raquo"] = "»", ["ldquo"] = "“", ["rdquo"] = "”", ["lsquo"] = "‘", ["rsquo"] = "’", ["times"] = "×", ["yen"] = "¥",
    };

    /// <summary>Decodes character references ("&amp;amp;", "&amp;#20320;", "&amp;#x4F60;"); an unknown or broken one
    /// stays as it is; a number that names no character becomes U+FFFD.</summary>
    internal static string Decode(ReadOnlySpan<char> s)
    {
        if (s.IndexOf('&') < 0) return s.ToString();
        var sb = new StringBuilder(s.Length);
        for (int k = 0; k < s.Length; k++)
        {
            char c = s[k];
            if (c != '&') { sb.Append(c); continue; }
            int semi = s[(k + 1)..].IndexOf(';');
            if (semi <= 0 || semi > 10) { sb.Append(c); continue; }
            var body = s.Slice(k + 1, semi);
            if (body[0] == '#')
            {
                bool hex = body.Length > 1 && body[1] is 'x' or 'X';
                var digits = body[(hex ? 2 : 1)..];
                if (digits.Length == 0 || !int.TryParse(digits, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out int cp))
                {
                    sb.Append(c);
                    continue;
                }
                if (cp is <= 0 or > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) sb.Append('\uFFFD');
                else sb.Append(char.ConvertFromUtf32(cp));
            }
            else if (Named.TryGetValue(body.ToString(), out var named)) sb.Append(named);
            else { sb.Append(c); continue; }
            k += semi + 1;
        }
        return sb.ToString();
    }

    /// <summary>Gathers runs into blocks, collapsing white space, within the bounds.</summary>
    sealed class Builder
    {
        readonly List<WebBlock> blocks = new();
        readonly List<WebRun> runs = new();
        readonly StringBuilder run = new();
        string? runHref;
        bool pendingSpace;
        int chars;
        public bool truncated;

        public bool Full => blocks.Count >= MaxBlocks || chars >= MaxTextChars;

        public void Text(string text, string? href)
        {
            if (href != runHref)
            {
                // A space between a link and its neighbours belongs to the text before it.
                if (pendingSpace && run.Length > 0 && chars < MaxTextChars)
                {
                    run.Append(' ');
                    chars++;
                    pendingSpace = false;
                }
                FlushRun(href);
            }
            foreach (char c in text)
            {
                if (char.IsWhiteSpace(c) && c != '\u00A0')
                {
                    pendingSpace = runs.Count > 0 || run.Length > 0;
                    continue;
                }
                if (chars >= MaxTextChars) { truncated = true; return; }
                if (pendingSpace) { run.Append(' '); chars++; }
                pendingSpace = false;
                run.Append(c == '\u00A0' ? ' ' : c);
                chars++;
            }
        }

        void FlushRun(string? nextHref)
        {
            if (run.Length > 0)
            {
                runs.Add(new WebRun(run.ToString(), runHref));
                run.Clear();
            }
            runHref = nextHref;
        }

        public void Break(WebBlockKind kind)
        {
            FlushRun(runHref);
            pendingSpace = false;
            if (runs.Count == 0) return;
            if (blocks.Count >= MaxBlocks) { truncated = true; runs.Clear(); return; }
            blocks.Add(new WebBlock(kind, runs.ToArray()));
            runs.Clear();
        }

        public WebPage Page(string title, WebRefresh? refresh)
        {
            Break(WebBlockKind.Paragraph);
            return new WebPage(title, blocks, refresh, truncated);
        }
    }
}
