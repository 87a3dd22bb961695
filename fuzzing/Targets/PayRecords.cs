using System.Globalization;
using System.Text;
using System.Text.Json;
using Framework.Game.Login.Requests;

namespace Fuzz;

/// <summary>
/// The input of the pay harness: the records an order's answers leave once the JSON reader is done (an order, a
/// publisher order, the seven members of a charge's extra text) and the values a buy sends, read field by field
/// from the bytes, so that the fuzzer steers the values the framework's own code meets rather than the JSON reader's.
/// Missing bytes read as zeros (empty texts, zero numbers).
/// </summary>
/// <remarks>
/// A text is a length byte and its units: 0xFF is none; with the high bit set the low seven bits count UTF-16 code
/// units of two bytes each; otherwise they count bytes taken as Latin-1 characters. The records' texts are well-formed
/// (a half surrogate pair becomes U+FFFD), as the JSON reader and the scripts' strings can give nothing else; the extra
/// text is the scripts' own JSON and may hold the escape of half a pair.
/// A value is a kind byte (text, none, integer, number, flag, object, array, absent) and its content.
/// </remarks>
public sealed class PayRecords
{
    public OrderJsonDto Order = new();
    public OskaOrderJsonDto Publisher = new();
    /// <summary>The extra text's members in order; <see cref="Absent"/> leaves a member out.</summary>
    public object?[] Extra = new object?[ChargeExtraMembers.Length];
    public float Money;
    public string RoleClass = "", PayExt = "", Channel = "", PlayerId = "", Sid = "", PayAmount = "";

    public static readonly string[] ChargeExtraMembers = ["oskaPayCallbackURL", "account", "customTitle", "ad_app_id", "active_id", "system_id", "role_name"];

    /// <summary>A member the extra text does not have.</summary>
    public static readonly object Absent = new();

    enum Kind : byte { Text, None, Integer, Number, Flag, Object, Array, Missing }

    const int MaxDepth = 3;

    public static PayRecords Read(byte[] data)
    {
        var r = new Reader(data);
        var p = new PayRecords();
        p.Order = new OrderJsonDto { code = r.Int(), msg = r.Record(), orderId = r.Record(), extra = r.Value(0) };
        p.Publisher = new OskaOrderJsonDto { code = r.Int(), msg = r.Record(), item = r.Byte() % 2 == 0 ? null : new OskaItemJsonDto { orderId = r.Record() } };
        for (int i = 0; i < p.Extra.Length; i++) p.Extra[i] = r.Value(0, allowAbsent: true);
        p.Money = r.Float();
        p.RoleClass = r.Record() ?? "";
        p.PayExt = r.Record() ?? "";
        p.Channel = r.Record() ?? "";
        p.PlayerId = r.Record() ?? "";
        p.Sid = r.Record() ?? "";
        p.PayAmount = r.Record() ?? "";
        return p;
    }

    /// <summary>The bytes that read back as these records (the seeds are written with it).</summary>
    public byte[] ToBytes()
    {
        var w = new List<byte>();
        Int(w, Order.code); Text(w, Order.msg); Text(w, Order.orderId); Value(w, Order.extra);
        Int(w, Publisher.code); Text(w, Publisher.msg);
        w.Add(Publisher.item == null ? (byte)0 : (byte)1);
        if (Publisher.item != null) Text(w, Publisher.item.orderId);
        foreach (var v in Extra) Value(w, v);
        w.AddRange(BitConverter.GetBytes(Money));
        foreach (var t in new[] { RoleClass, PayExt, Channel, PlayerId, Sid, PayAmount }) Text(w, t);
        return w.ToArray();
    }

    /// <summary>The charge's extra text: a JSON object of the members present, strings escaped unit by unit (a lone
    /// surrogate becomes its \u escape, as a server may send it).</summary>
    public string ExtraJson()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < Extra.Length; i++)
        {
            if (ReferenceEquals(Extra[i], Absent)) continue;
            if (sb.Length > 1) sb.Append(',');
            JsonText(sb, ChargeExtraMembers[i]);
            sb.Append(':');
            Json(sb, Extra[i]);
        }
        return sb.Append('}').ToString();
    }

    static void Json(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case string s: JsonText(sb, s); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0"); break;
            case Dictionary<string, object?> o:
                sb.Append('{');
                bool first = true;
                foreach (var (k, x) in o)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    JsonText(sb, k);
                    sb.Append(':');
                    Json(sb, x);
                }
                sb.Append('}');
                break;
            case List<object?> a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Json(sb, a[i]);
                }
                sb.Append(']');
                break;
            default: sb.Append("null"); break;
        }
    }

    static void JsonText(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            if (c < 0x20 || c == '"' || c == '\\' || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }

    // ---- the byte form ----

    sealed class Reader(byte[] data)
    {
        int pos;

        public byte Byte() => pos < data.Length ? data[pos++] : (byte)0;

        public int Int() => Byte() | Byte() << 8 | Byte() << 16 | Byte() << 24;

        public float Float() => BitConverter.Int32BitsToSingle(Int());

        /// <summary>A text of a record: well-formed UTF-16.</summary>
        public string? Record()
        {
            var t = Text();
            if (t == null) return null;
            var chars = t.ToCharArray();
            for (int i = 0; i < chars.Length; i++)
            {
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
                if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
            }
            return new string(chars);
        }

        public string? Text()
        {
            byte head = Byte();
            if (head == 0xFF) return null;
            int n = head & 0x7F;
            var sb = new StringBuilder(n);
            for (int i = 0; i < n; i++) sb.Append((head & 0x80) != 0 ? (char)(Byte() | Byte() << 8) : (char)Byte());
            return sb.ToString();
        }

        public object? Value(int depth, bool allowAbsent = false)
        {
            var kind = (Kind)(Byte() % 8);
            if (depth >= MaxDepth && kind is Kind.Object or Kind.Array) kind = Kind.None;
            switch (kind)
            {
                case Kind.Text: return Text() ?? "";
                case Kind.Integer: return Int();
                case Kind.Number: return (double)Float();
                case Kind.Flag: return Byte() % 2 == 1;
                case Kind.Object:
                {
                    var o = new Dictionary<string, object?>(StringComparer.Ordinal);
                    int n = Byte() % 4;
                    for (int i = 0; i < n; i++) o[Text() ?? ""] = Value(depth + 1);
                    return o;
                }
                case Kind.Array:
                {
                    var a = new List<object?>();
                    int n = Byte() % 4;
                    for (int i = 0; i < n; i++) a.Add(Value(depth + 1));
                    return a;
                }
                case Kind.Missing when allowAbsent: return Absent;
                default: return null;
            }
        }
    }

    static void Int(List<byte> w, int v) => w.AddRange(BitConverter.GetBytes(v));

    static void Text(List<byte> w, string? s)
    {
        if (s == null) { w.Add(0xFF); return; }
        s = s.Length > 0x7F ? s[..0x7F] : s;
        bool wide = s.Any(c => c > 0xFF);
        w.Add((byte)(s.Length | (wide ? 0x80 : 0)));
        foreach (char c in s)
        {
            w.Add((byte)c);
            if (wide) w.Add((byte)(c >> 8));
        }
    }

    static void Value(List<byte> w, object? v)
    {
        switch (v)
        {
            case string s: w.Add((byte)Kind.Text); Text(w, s); break;
            case int i: w.Add((byte)Kind.Integer); Int(w, i); break;
            case double d: w.Add((byte)Kind.Number); w.AddRange(BitConverter.GetBytes((float)d)); break;
            case bool b: w.Add((byte)Kind.Flag); w.Add(b ? (byte)1 : (byte)0); break;
            case Dictionary<string, object?> o:
                w.Add((byte)Kind.Object); w.Add((byte)Math.Min(o.Count, 3));
                foreach (var (k, x) in o.Take(3)) { Text(w, k); Value(w, x); }
                break;
            case List<object?> a:
                w.Add((byte)Kind.Array); w.Add((byte)Math.Min(a.Count, 3));
                foreach (var x in a.Take(3)) Value(w, x);
                break;
            case JsonElement:
                w.Add((byte)Kind.None); break;
            default:
                w.Add(ReferenceEquals(v, Absent) ? (byte)Kind.Missing : (byte)Kind.None); break;
        }
    }

    /// <summary>The seeds: a plugin order as the sample buys it, a refused order, a publisher order without its
    /// item and an extra text with odd members.</summary>
    public static IEnumerable<(string name, PayRecords records)> Seeds()
    {
        PayRecords Sample() => new()
        {
            Order = new OrderJsonDto { code = 0, msg = "ok", orderId = "PO000001", extra = new Dictionary<string, object?> { ["money"] = 6, ["qrPay"] = false } },
            Publisher = new OskaOrderJsonDto { code = 0, msg = "ok", item = new OskaItemJsonDto { orderId = "OS000002" } },
            Extra = ["https://pay.example/cb", "traveller", "60 元宝", "1001", 0, null, "旅人"],
            Money = 6, RoleClass = "剑客 Swordsman", PayExt = "", Channel = "corewell", PlayerId = "10001", Sid = "s+1/2", PayAmount = "6",
        };
        yield return ("sample.bin", Sample());
        var refused = Sample();
        refused.Order = new OrderJsonDto { code = 21, msg = "签名错误", orderId = null };
        refused.Publisher = new OskaOrderJsonDto { code = 3, msg = "维护中" };
        yield return ("refused.bin", refused);
        var odd = Sample();
        odd.Extra = ["", Absent, "\ud800x\"\\\u0001", -1, 0.5, true, new Dictionary<string, object?> { ["a&b"] = new List<object?> { 1, "=" } }];
        odd.Money = 0.1f;
        odd.PayExt = "vip&x=1";
        odd.RoleClass = "a+b %20 c";
        yield return ("odd.bin", odd);
    }
}
