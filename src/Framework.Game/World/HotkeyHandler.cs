using Engine.Core;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>
/// Polls the keys the scripts chose, once per frame, and reports which went down and which came up to two script
/// callbacks. Additions and deletions queue until the next poll, additions first. A key that goes down and comes up in
/// one frame is reported as down. Key codes are the engine's numbers; a number of no key is never down.
/// </summary>
public sealed class HotkeyHandler
{
    /// <summary>The run's handler; none until <see cref="CreateInstance"/>.</summary>
    public static HotkeyHandler? Instance => HostServices.Current.Find<HotkeyHandler>();

    /// <summary>Creates the run's handler with empty lists and no callbacks, unless it exists.</summary>
    [LuaName("CreateInsatnce")]
    public static void CreateInstance() => HostServices.Current.Create<HotkeyHandler>(out _);

    /// <summary>The keys polled each frame, in the order they were added.</summary>
    public readonly List<int> hotkeyList = new();
    /// <summary>Additions and deletions queued since the last poll.</summary>
    public readonly List<int> addList = new(), delList = new();
    /// <summary>The keys that came up and went down in the current frame (handed to the callbacks, reused every frame).</summary>
    public readonly List<int> keyUpList = new(), keyDownList = new();
    LuaFunction? luaKeyUpCallback, luaKeyDownCallback;

    /// <summary>Queues a key unless it is polled or queued already.</summary>
    public void AddHotKey(int keyCode)
    {
        if (!hotkeyList.Contains(keyCode) && !addList.Contains(keyCode)) addList.Add(keyCode);
    }

    /// <summary>Queues the deletion of a polled or queued key; any other key does nothing.</summary>
    public void DelHotKey(int keyCode)
    {
        if (hotkeyList.Contains(keyCode) || addList.Contains(keyCode)) delList.Add(keyCode);
    }

    public void SetKeyDownCallback(LuaFunction? function) => Replace(ref luaKeyDownCallback, function);
    public void SetKeyUpCallback(LuaFunction? function) => Replace(ref luaKeyUpCallback, function);

    static void Replace(ref LuaFunction? slot, LuaFunction? function)
    {
        if (slot is { IsAlive: true } && !ReferenceEquals(slot, function)) slot.Dispose();
        slot = function;
    }

    /// <summary>The per-frame poll (the script host, first in its frame): applies the queues, collects the keys that
    /// went down or else came up, then calls the key-down callback and the key-up callback, each with its list when
    /// that is not empty. A failing callback is logged; the frame goes on.</summary>
    public void CallUpdate()
    {
        hotkeyList.AddRange(addList);
        addList.Clear();
        foreach (var k in delList) hotkeyList.Remove(k);
        delList.Clear();
        keyUpList.Clear();
        keyDownList.Clear();
        foreach (var k in hotkeyList)
        {
            if (Input.GetKeyDown((KeyCode)k)) keyDownList.Add(k);
            else if (Input.GetKeyUp((KeyCode)k)) keyUpList.Add(k);
        }
        if (keyDownList.Count > 0) Call(luaKeyDownCallback, keyDownList);
        if (keyUpList.Count > 0) Call(luaKeyUpCallback, keyUpList);
    }

    static void Call(LuaFunction? f, List<int> keys)
    {
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try
        {
            f.PushObject(keys);
            f.PCall();
        }
        catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
        catch (Exception e) { GameDebug.LogException(e); }
        finally { f.EndPCall(); }
    }

    /// <summary>Disposes the key-up and then the key-down callback and clears both; the lists stay.</summary>
    public void Release()
    {
        if (luaKeyUpCallback is { IsAlive: true }) luaKeyUpCallback.Dispose();
        luaKeyUpCallback = null;
        if (luaKeyDownCallback is { IsAlive: true }) luaKeyDownCallback.Dispose();
        luaKeyDownCallback = null;
    }
}
