using LuaRuntime;

namespace Framework.Game.Net;

/// <summary>A script function as the TCP client's callback: (event code) or (event code, payload as a Lua string).</summary>
public sealed class LuaTcpCallback(LuaFunction function) : ITcpScriptCallback
{
    public LuaFunction Function { get; } = function;

    public void OnTcpEvent(int tcpEvent, byte[]? data, int length)
    {
        if (!Function.BeginPCall()) return;
        try
        {
            Function.Push(tcpEvent);
            if (data != null) Function.Push(data.AsSpan(0, length));
            Function.PCall();
        }
        finally { Function.EndPCall(); }
    }

    public void Dispose() => Function.Dispose();
}
