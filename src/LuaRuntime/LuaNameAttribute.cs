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
