/*
 * Small mutable tuples of two to four members that compare by value. The generic classes hold the
 * members, while the static Tuple class creates them and supplies the shared member comparison,
 * hash and text. In each class both Equals methods end in the == operator, so the equality rule is
 * stated once, and GetHashCode reads the same members.
 */
using System.Globalization;

namespace Framework.Game.Helpers;

/// <summary>Factories of the framework's tuples.</summary>
public static class Tuple
{
    /// <summary>
    /// Members start at their type's default, such as 0 or null, to be filled in afterwards.
    /// </summary>
    public static Tuple<T1, T2> Create<T1, T2>() => new();
    public static Tuple<T1, T2, T3> Create<T1, T2, T3>() => new();
    public static Tuple<T1, T2> Create<T1, T2>(T1 i1, T2 i2) => new(i1, i2);
    public static Tuple<T1, T2, T3> Create<T1, T2, T3>(T1 i1, T2 i2, T3 i3) => new(i1, i2, i3);
    public static Tuple<T1, T2, T3, T4> Create<T1, T2, T3, T4>(T1 i1, T2 i2, T3 i3, T4 i4) => new(i1, i2, i3, i4);

    /// <summary>
    /// Two nulls are equal and a null never equals a value; otherwise the type's default comparer
    /// decides.
    /// </summary>
    internal static bool Same<T>(T a, T b) => a == null ? b == null : b != null && EqualityComparer<T>.Default.Equals(a, b);

    // The AND of the members' hash codes that are not none; 0 when all are none. (Tuples are compared in short
    // lists, never used as dictionary keys, so the clustering of AND-ed codes costs nothing.)
    internal static int Hash(params object?[] members)
    {
        // Worked example with ints, whose hash code is their own value: (6, 3) gives 6 & 3 = 2,
        // and so does (3, 6).
        int h = 0;
        // Marks that a first code was taken. Without it the AND would start from 0 and stay 0.
        bool any = false;
        foreach (var m in members)
        {
            // Skipping nulls makes (null, 6) hash to 6. Equal tuples have nulls in the same
            // places, so their hashes still agree.
            if (m == null) continue;
            h = any ? h & m.GetHashCode() : m.GetHashCode();
            any = true;
        }
        return h;
    }

    /// <summary>
    /// For a Tuple&lt;int, string&gt; holding 6 and null the result is
    /// Tuple&lt;Int32,String&gt;:[6]&lt;6,&gt;, a null member being shown as empty text. The hash
    /// is formatted culture-independently, but members use their own ToString.
    /// </summary>
    internal static string Text(Type[] types, int hash, object?[] members) =>
        "Tuple<" + string.Join(",", types.Select(t => t.Name)) + ">:[" + hash.ToString(CultureInfo.InvariantCulture) + "]<"
        + string.Join(",", members.Select(m => m?.ToString() ?? "")) + ">";
}

/// <summary>A pair with public, writable members.</summary>
public sealed class Tuple<T1, T2> : IEquatable<Tuple<T1, T2>>
{
    /// <summary>
    /// Assigning a member changes both the tuple's equality and its hash code.
    /// </summary>
    public T1 p1 = default!;
    public T2 p2 = default!;

    public Tuple() { }
    public Tuple(T1 i1, T2 i2) { p1 = i1; p2 = i2; }

    public static bool operator ==(Tuple<T1, T2>? a, Tuple<T1, T2>? b) =>
        a is null ? b is null : b is not null && Tuple.Same(a.p1, b.p1) && Tuple.Same(a.p2, b.p2);
    public static bool operator !=(Tuple<T1, T2>? a, Tuple<T1, T2>? b) => !(a == b);
    /// <summary>
    /// The null test uses a pattern, which does not call the overloaded operator.
    /// </summary>
    public bool Equals(Tuple<T1, T2>? other) => other is not null && this == other;
    /// <summary>
    /// The type arguments must match exactly: a Tuple&lt;int, int&gt; never equals a Tuple&lt;long,
    /// long&gt;.
    /// </summary>
    public override bool Equals(object? obj) => obj is Tuple<T1, T2> t && Equals(t);
    public override int GetHashCode() => Tuple.Hash(p1, p2);
    public override string ToString() => Tuple.Text([typeof(T1), typeof(T2)], GetHashCode(), [p1, p2]);
}

/// <summary>A triple with public, writable members.</summary>
public sealed class Tuple<T1, T2, T3> : IEquatable<Tuple<T1, T2, T3>>
{
    public T1 p1 = default!;
    public T2 p2 = default!;
    public T3 p3 = default!;

    public Tuple() { }
    public Tuple(T1 i1, T2 i2, T3 i3) { p1 = i1; p2 = i2; p3 = i3; }

    /// <summary>
    /// Two nulls are equal, one null is not; members are compared in order, stopping at the first
    /// difference.
    /// </summary>
    public static bool operator ==(Tuple<T1, T2, T3>? a, Tuple<T1, T2, T3>? b) =>
        a is null ? b is null : b is not null && Tuple.Same(a.p1, b.p1) && Tuple.Same(a.p2, b.p2) && Tuple.Same(a.p3, b.p3);
    public static bool operator !=(Tuple<T1, T2, T3>? a, Tuple<T1, T2, T3>? b) => !(a == b);
    public bool Equals(Tuple<T1, T2, T3>? other) => other is not null && this == other;
    public override bool Equals(object? obj) => obj is Tuple<T1, T2, T3> t && Equals(t);
    /// <summary>
    /// For the ints (12, 10, 9): 12 &amp; 10 = 8, then 8 &amp; 9 = 8.
    /// </summary>
    public override int GetHashCode() => Tuple.Hash(p1, p2, p3);
    public override string ToString() => Tuple.Text([typeof(T1), typeof(T2), typeof(T3)], GetHashCode(), [p1, p2, p3]);
}

/// <summary>A quadruple with public, writable members.</summary>
public sealed class Tuple<T1, T2, T3, T4> : IEquatable<Tuple<T1, T2, T3, T4>>
{
    public T1 p1 = default!;
    public T2 p2 = default!;
    public T3 p3 = default!;
    public T4 p4 = default!;

    public Tuple() { }
    public Tuple(T1 i1, T2 i2, T3 i3, T4 i4) { p1 = i1; p2 = i2; p3 = i3; p4 = i4; }

    public static bool operator ==(Tuple<T1, T2, T3, T4>? a, Tuple<T1, T2, T3, T4>? b) =>
        a is null ? b is null : b is not null && Tuple.Same(a.p1, b.p1) && Tuple.Same(a.p2, b.p2) && Tuple.Same(a.p3, b.p3) && Tuple.Same(a.p4, b.p4);
    public static bool operator !=(Tuple<T1, T2, T3, T4>? a, Tuple<T1, T2, T3, T4>? b) => !(a == b);
    public bool Equals(Tuple<T1, T2, T3, T4>? other) => other is not null && this == other;
    public override bool Equals(object? obj) => obj is Tuple<T1, T2, T3, T4> t && Equals(t);
    /// <summary>
    /// One member with hash code 0 makes the whole hash 0, as in (0, 5, 7, 9).
    /// </summary>
    public override int GetHashCode() => Tuple.Hash(p1, p2, p3, p4);
    public override string ToString() => Tuple.Text([typeof(T1), typeof(T2), typeof(T3), typeof(T4)], GetHashCode(), [p1, p2, p3, p4]);
}
