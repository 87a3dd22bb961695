using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>
/// Short notices as a stack of tip rows: the newest appears at a fixed point, pushes the older ones up with a short
/// eased move, and each row goes a few seconds after its stay time. Rows are instances of a row template (children
/// "Label", "Sprite" the background and "ItemSprite" an icon), hidden and kept for reuse when they go.
/// </summary>
public sealed class FloatTipText : MonoBehaviour
{
    /// <summary>One row: its transform, when it was shown (unscaled seconds since start), its stay and its parts.</summary>
    public sealed class Entry
    {
        public Transform root = null!;
        public float time, stay;
        public UILabel? label;
        public UISprite? sprite, itemSprite;
    }

    /// <summary>The row template.</summary>
    public GameObject? tipPrefab;
    /// <summary>The rows shown, oldest first.</summary>
    public List<Entry> mList = new();
    /// <summary>Hidden rows kept for reuse.</summary>
    public Queue<Entry> mUnused = new();
    public float counter;
    /// <summary>Seconds a row stays after its own stay time has run out.</summary>
    public float TotalEnd = 3;
    public float mStartPosY = 35;
    public int mItemInterval = 15;

    /// <summary>Characters of more than one UTF-8 byte on a line before a break.</summary>
    public const int LineLength = 20;
    public const float MoveSeconds = 0.2f, MoveDelay = 0.05f;

    public bool isVisible => mList.Count > 0;

    /// <summary>A copy starts without rows: the original's rows are the original's.</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        mList = new List<Entry>();
        mUnused = new Queue<Entry>();
        counter = 0;
    }

    static float Now => Time.unscaledTime;

    /// <summary>Shows a tip row: the text in a colour, the icon of an atlas (none when empty) and its stay time.</summary>
    public void Add(string txt, UIAtlas? atlas, string? icon, Color c, float stayDuration)
    {
        if (!enabled || tipPrefab == null || !tipPrefab) return;
        var (text, multiLine) = Wrap(txt ?? "");
        var ent = Create();
        ent.stay = stayDuration;
        if (ent.label != null)
        {
            ent.label.color = c;
            ent.label.text = text;
            ent.label.alignment = multiLine ? TextAlign.Left : TextAlign.Center;
        }
        if (ent.itemSprite != null)
        {
            ent.itemSprite.atlas = atlas;
            bool none = string.IsNullOrEmpty(icon);
            ent.itemSprite.spriteName = none ? "" : icon!;
            // No icon draws nothing (a toolkit sprite without an atlas would fill its box).
            ent.itemSprite.enabled = !none;
            if (ent.sprite != null) ent.sprite.leftAnchor.absolute = none ? -50 : -92;
            var p = ent.root.localPosition;
            ent.root.localPosition = new Vector3(none ? 0 : 21, p.Y, p.Z);
        }
    }

    /// <summary>The text with a line break after every 20 characters of more than one UTF-8 byte (never between the
    /// halves of a surrogate pair), and whether it has several lines.</summary>
    public static (string text, bool multiLine) Wrap(string txt)
    {
        if (txt.Contains('\n')) return (txt, true);
        var sb = new StringBuilder(txt.Length + 4);
        int wide = 0;
        bool multi = false;
        for (int i = 0; i < txt.Length; i++)
        {
            char ch = txt[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < txt.Length && char.IsLowSurrogate(txt[i + 1]);
            if (ch >= 0x80 || pair)
            {
                wide++;
                if (wide > LineLength)
                {
                    sb.Append('\n');
                    wide = 1;
                    multi = true;
                }
            }
            sb.Append(ch);
            if (pair) sb.Append(txt[++i]);
        }
        return (sb.ToString(), multi);
    }

    /// <summary>A row: a hidden one again, or a new one from the template named "_tip_N" (hidden until the next frame).</summary>
    public Entry Create()
    {
        if (mUnused.Count > 0)
        {
            var spare = mUnused.Dequeue();
            spare.time = Now;
            mList.Add(spare);
            return spare;
        }
        var go = Instantiate(tipPrefab!, transform);
        go.name = "_tip_" + ((int)counter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ent = new Entry
        {
            root = go.transform,
            label = go.transform.Find("Label")?.gameObject.GetComponent<UILabel>(),
            sprite = go.transform.Find("Sprite")?.gameObject.GetComponent<UISprite>(),
            itemSprite = go.transform.Find("ItemSprite")?.gameObject.GetComponent<UISprite>(),
        };
        go.SetActive(false);
        ent.time = Now;
        mList.Add(ent);
        counter++;
        return ent;
    }

    /// <summary>Hides a row, puts it back at the start and keeps it for reuse.</summary>
    public void Delete(Entry ent)
    {
        mList.Remove(ent);
        mUnused.Enqueue(ent);
        ent.root.gameObject.SetActive(false);
        ent.root.localPosition = new Vector3(0, mStartPosY, 0);
        UITweener.StopAll(ent.root);
    }

    protected override void Update()
    {
        if (mList.Count == 0) return;
        float now = Now;
        // Expired rows go first, so that the newest row left is the one at the start point.
        for (int i = 0; i < mList.Count;)
        {
            if (now - (mList[i].time + mList[i].stay) > TotalEnd) Delete(mList[i]);
            else i++;
        }
        int n = mList.Count;
        for (int i = 0; i < n; i++)
        {
            var ent = mList[i];
            if (!ent.root.gameObject.activeSelf) ent.root.gameObject.SetActive(true);
            if (i == n - 1)
            {
                // The newest row stands at the start point: a move it was making as an older row ends.
                if (ent.root.gameObject.GetComponent<TweenPositionY>() is { enabled: true } moving) moving.enabled = false;
                bool icon = ent.itemSprite != null && !string.IsNullOrEmpty(ent.itemSprite.spriteName);
                ent.root.localPosition = new Vector3(icon ? 21 : 0, mStartPosY, -i);
                continue;
            }
            float y = mStartPosY + Height(mList[n - 1]) / 2 + Height(ent) / 2 + mItemInterval * (n - 1 - i);
            for (int k = i + 1; k < n - 1; k++) y += Height(mList[k]);
            // Started again every frame: a tween already on its way to this Y goes on (see TweenPositionY.Begin).
            TweenPositionY.Begin(ent.root.gameObject, MoveSeconds, y).delay = MoveDelay;
        }
    }

    static float Height(Entry e) => e.label != null ? e.label.printedSize.Y : 0;
}
