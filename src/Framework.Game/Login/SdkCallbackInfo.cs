namespace Framework.Game.Login;

/// <summary>The record form of one script message, the game layer's copy of the launcher layer's record.</summary>
public sealed class SdkCallbackInfo
{
    public string? type;
    public int code;
    public string? data;
}
