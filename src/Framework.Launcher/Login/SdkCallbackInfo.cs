namespace Framework.Launcher.Login;

/// <summary>The record form of one script message. The framework writes every message as text (where "code" is the
/// string "0"), so it never fills one; the game layer carries the same record.</summary>
public sealed class SdkCallbackInfo
{
    public string? type;
    public int code;
    public string? data;
}
