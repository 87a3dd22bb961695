/*
 * Converts vectors to comma-separated text and back, and builds a few vectors from simpler values.
 * The parsers share Pieces, which checks the number of parts, and Parse, which reads one part.
 * Only a wrong number of parts yields the caller's default; a part that is no number throws
 * FormatException.
 */
using System.Globalization;
using System.Numerics;
using Debug = Engine.Core.Debug;

namespace Framework.Launcher.Strings;

/// <summary>Vectors to and from comma-separated text, always in the invariant culture.</summary>
public static class VectorHelper
{
    public static Vector4 ParseToVector4(string text, Vector4 defaultValue)
    {
        var p = Pieces(text, 4, "Vector4.Parse takes an input of float,float,float,float");
        return p == null ? defaultValue : new Vector4(Parse(p[0]), Parse(p[1]), Parse(p[2]), Parse(p[3]));
    }

    public static Vector3 ParseToVector3(string text, Vector3 defaultValue)
    {
        var p = Pieces(text, 3, "Vector3.Parse takes an input of float,float,float");
        return p == null ? defaultValue : new Vector3(Parse(p[0]), Parse(p[1]), Parse(p[2]));
    }

    public static Vector2 ParseToVector2(string text, Vector2 defaultValue)
    {
        var p = Pieces(text, 2, "Vector2.Parse takes an input of float,float");
        return p == null ? defaultValue : new Vector2(Parse(p[0]), Parse(p[1]));
    }

    /// <summary>
    /// Rounds to one decimal, so (1.26, 2) becomes "1.3,2.0" and parsing it back does not restore
    /// 1.26.
    /// </summary>
    public static string ToString(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "{0:F1},{1:F1}", v.X, v.Y);
    public static string ToString(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:F1},{1:F1},{2:F1}", v.X, v.Y, v.Z);
    public static string ToString(Vector4 v) => string.Format(CultureInfo.InvariantCulture, "{0:F2},{1:F2},{2:F2},{3:F2}", v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Y moves to the Z axis and the old Z is dropped: (1, 2, 3) becomes (1, 0, 2).
    /// </summary>
    public static Vector3 To2DSpace(Vector3 v) => new(v.X, 0, v.Y);
    public static Vector3 GetV3ByFloat(float f) => new(f, f, f);

    /// <summary>
    /// Returns null after a warning when the count differs; empty parts count too, so "1,2," has
    /// three.
    /// </summary>
    static string[]? Pieces(string text, int count, string warning)
    {
        ArgumentNullException.ThrowIfNull(text);
        var pieces = text.Split(',');
        if (pieces.Length == count) return pieces;
        Debug.LogWarning(warning);
        return null;
    }

    static float Parse(string piece) => float.Parse(piece, NumberStyles.Float, CultureInfo.InvariantCulture);
}
