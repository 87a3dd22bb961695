using LuaRuntime;
namespace Framework.Game.Net;

/// <summary>The event codes a <see cref="TcpClient"/> hands to its script callback. There is no code 3.</summary>
public enum TcpEvent
{
    [LuaName("ConnnectSuccess")] ConnectSuccess = 1,
    [LuaName("ConnnectFail")] ConnectFail = 2,
    SendSuccess = 4,
    ReceiveSuccess = 5,
    Exception = 6,
    Disconnect = 7,
    SendFail = 8,
    ReceiveFail = 9,
    ReceiveMessage = 255,
}
