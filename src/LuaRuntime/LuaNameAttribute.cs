namespace LuaRuntime;

/// <summary>
/// The name under which the scripts see a member, where it differs from the C# name: the scripts' documented names
/// are kept as they are, misspellings included (<c>[LuaName("CreateInsatnce")] public static void CreateInstance()</c>),
/// while the C# code uses the well-spelled name. The member is bound under this name only.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class LuaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>
/// The script error raised when a script assigns one of the class's events, where the class's scripts expect a text
/// of their own: <c>{0}</c> is replaced by the class name and <c>{1}</c> by the event name.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class LuaEventAssignErrorAttribute(string format) : Attribute
{
    public string Format { get; } = format;
}
