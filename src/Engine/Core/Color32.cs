/*
 * Compares and hashes colours by all four bytes, so two that differ only in alpha are unequal, and
 * converts implicitly to and from Color.
 */
namespace Engine.Core;

/// <summary>A colour of four bytes, red, green, blue and alpha, as textures keep their pixels.</summary>
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    /// <summary>
    /// A boxed Color never matches, because the type test does not run the implicit conversion.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
