using System.Globalization;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Helpers;

/// <summary>Enum names, numbers and positions. Positions follow the order of the enum's values
/// (<see cref="Enum.GetValues(Type)"/>: by unsigned magnitude, so negative values come last).</summary>
public static class EnumHelper
{
    public static string GetEnumNameString(Enum enumValue) => enumValue.ToString();

    public static string GetEnumValueString(Enum enumValue) =>
        Convert.ToInt64(enumValue, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    public static T GetEnumValue<T>(Enum enumValue) where T : struct =>
        (T)Convert.ChangeType(enumValue, typeof(T), CultureInfo.InvariantCulture);

    public static T GetEnumByIndex<T>(int index) where T : struct, Enum => Enum.GetValues<T>()[index];

    public static R GetEnumValueByIndex<T, R>(int index) where T : struct, Enum where R : struct =>
        (R)Convert.ChangeType(GetEnumByIndex<T>(index), typeof(R), CultureInfo.InvariantCulture);
}

public static class IntEnumHelper
{
    /// <summary>The position of the value's name among the enum's names ordered by value; −1 (logged) without a name.</summary>
    public static int getIndex(Type enumType, object enumObjWrapper)
    {
        string? name = Enum.GetName(enumType, enumObjWrapper);
        int idx = name == null ? -1 : Array.IndexOf(Enum.GetNames(enumType), name);
        if (idx < 0) GameDebug.Log(string.Format("bug, not all enumeration is collected {0}", enumType.Name));
        return idx;
    }
}
