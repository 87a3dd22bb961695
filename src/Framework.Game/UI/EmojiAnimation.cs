using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Framework.Game.UI;

/// <summary>
/// The frame counts of the emoji codes: an emoji code is "#" and one to three ASCII digits; an animated one has frame
/// sprites named the code, "_" and a two-digit frame number ("#12_00", "#12_01", …) in the emoji atlas. The counts
/// are learned once a run, from the first emoji atlas seen, and never again.
/// </summary>
public static class EmojiDataModel
{
    public const string EMOTION_PREFIX = "#";
    /// <summary>The starting size of a label's code map (not a limit).</summary>
    public const int MAX_EMOJICOUNT = 10;

    /// <summary>The run's frame counts by code (none before the first atlas).</summary>
    public sealed class Info
    {
        public Dictionary<string, int>? counts;
    }

    static Info S => Framework.Launcher.Services.HostServices.Current.Get<Info>();

    public static Dictionary<string, int>? _emotionInfoDic => S.counts;

    /// <summary>The first emoji code in the text ("#" and up to three ASCII digits, as many as there are), or none.</summary>
    public static string? StripEmojiPrefix(string? input)
    {
        if (input == null) return null;
        for (int i = 0; i < input.Length; i++)
        {
            int len = CodeLength(input, i);
            if (len > 0) return input.Substring(i, len);
        }
        return null;
    }

    /// <summary>The length of the emoji code at the index (2 to 4), or 0.</summary>
    static int CodeLength(string s, int i)
    {
        if (s[i] != '#') return 0;
        int n = 0;
        while (n < 3 && i + 1 + n < s.Length && char.IsAsciiDigit(s[i + 1 + n])) n++;
        return n == 0 ? 0 : n + 1;
    }

    /// <summary>Counts the frame sprites of every code in the atlas, once a run (a later atlas changes nothing).</summary>
    public static void InitEmojiInfo(UIAtlas? atlas)
    {
        var s = S;
        if (atlas == null || s.counts != null) return;
        var counts = new Dictionary<string, int>(1000, StringComparer.Ordinal);
        foreach (var name in atlas.GetListOfSprites())
            if (StripEmojiPrefix(name) is { } code) counts[code] = counts.GetValueOrDefault(code) + 1;
        s.counts = counts;
    }

    public static int GetEmotionMaxFrameCount(string prefix) => S.counts?.GetValueOrDefault(prefix) ?? 0;

    public static Dictionary<string, int>? GetEmojiInfo() => S.counts;

    /// <summary>
    /// Every emoji code of the text, left to right, rewritten to its first frame: the longest prefix of the code
    /// that has frames wins ("#123" with frames only for "#1" becomes "#1_00" and "23") and is recorded in
    /// <paramref name="prefixDic"/> at frame 0; a code with no frames at any prefix stays as it is.
    /// </summary>
    public static string ReplaceEmojiPrefix(string input, Dictionary<string, int> prefixDic)
    {
        if (string.IsNullOrEmpty(input)) return input ?? "";
        StringBuilder? sb = null;
        int copied = 0;
        for (int i = 0; i < input.Length;)
        {
            int len = CodeLength(input, i);
            if (len == 0) { i++; continue; }
            for (int l = len; l >= 2; l--)
            {
                var p = input.Substring(i, l);
                if (GetEmotionMaxFrameCount(p) < 1) continue;
                sb ??= new StringBuilder(input.Length + 16);
                sb.Append(input, copied, i - copied).Append(p).Append("_00").Append(input, i + l, len - l);
                copied = i + len;
                prefixDic[p] = 0;
                break;
            }
            i += len;
        }
        if (sb == null) return input;
        sb.Append(input, copied, input.Length - copied);
        return sb.ToString();
    }
}

/// <summary>
/// Animates the emoji codes of a label's text: <see cref="SetEmojiText"/> shows the text with each code at its first
/// frame, and every quarter of a second (game time) every animated code of the text steps to its next frame, so
/// that the label's emoji change picture.
/// </summary>
public sealed class EmojiAnimationController : MonoBehaviour
{
    public const string EMOTION_FORMAT = "{0}_{1:00}";
    public const float FRAME_INTERVAL = 0.25f;

    public UILabel? mLabel;
    public StringBuilder? _strBuilder;
    public Dictionary<string, int>? _dynamicEmojiDic;
    public float _timer;

    /// <summary>The label on this object, looked up until one is found.</summary>
    public UILabel? cachedLabel => mLabel != null && mLabel ? mLabel : mLabel = gameObject.GetComponent<UILabel>();

    /// <summary>Shows the text with its emoji codes animated; false without a label or without a "#" in the text.</summary>
    public bool SetEmojiText(string content)
    {
        var label = cachedLabel;
        if (label == null) return false;
        content ??= "";
        if (!content.Contains('#'))
        {
            _strBuilder = null;
            _dynamicEmojiDic = null;
            label.text = content;
            return false;
        }
        EmojiDataModel.InitEmojiInfo(label.EmojiFont?.atlas);
        _dynamicEmojiDic = new Dictionary<string, int>(EmojiDataModel.MAX_EMOJICOUNT, StringComparer.Ordinal);
        var shown = EmojiDataModel.ReplaceEmojiPrefix(content, _dynamicEmojiDic);
        _strBuilder = new StringBuilder(shown);
        _timer = 0;
        label.text = shown;
        return true;
    }

    protected override void Update()
    {
        if (cachedLabel == null || _dynamicEmojiDic == null || _dynamicEmojiDic.Count == 0) return;
        _timer += Time.deltaTime;
        if (_timer > FRAME_INTERVAL)
        {
            PlayerEmotionAnimation();
            _timer = 0;
        }
    }

    /// <summary>One frame step: every occurrence of every code's frame becomes its next frame (after the last, the
    /// first again).</summary>
    public void PlayerEmotionAnimation()
    {
        if (_dynamicEmojiDic == null || _strBuilder == null) return;
        foreach (var p in _dynamicEmojiDic.Keys.ToArray())
        {
            int f = _dynamicEmojiDic[p], n = EmojiDataModel.GetEmotionMaxFrameCount(p);
            int next = f + 1 < n ? f + 1 : 0;
            if (next != f) _strBuilder.Replace(Frame(p, f), Frame(p, next));
            _dynamicEmojiDic[p] = next;
        }
        if (cachedLabel is { } label) label.text = _strBuilder.ToString();
    }

    static string Frame(string code, int frame) => string.Format(CultureInfo.InvariantCulture, EMOTION_FORMAT, code, frame);
}
