using Engine.Core;
using Framework.Launcher.Services;

namespace Framework.Game.Net;

/// <summary>
/// Owner of every <see cref="TcpClient"/>: each frame the script host calls <see cref="CallUpdate"/>, which admits
/// new clients, closes released ones and lets every client deliver its queued events. Main thread only.
/// </summary>
public sealed class NetworkManager : MonoBehaviour
{
    public static NetworkManager? Instance => HostServices.Current.One<NetworkManager>().Find();

    public readonly List<TcpClient> tcpList = new();
    public readonly List<TcpClient> addList = new();
    public readonly List<TcpClient> delList = new();

    public static void CreateInstance()
    {
        if (!HostServices.Current.One<NetworkManager>().Create(out _)) Engine.Core.Debug.LogError("NetworkManager.Instance already exist");
    }

    public void AddTcpClient(TcpClient client)
    {
        if (!addList.Contains(client)) addList.Add(client);
    }

    public void RemoveTcpClient(TcpClient client)
    {
        if (!delList.Contains(client)) delList.Add(client);
    }

    public void CallUpdate()
    {
        if (addList.Count > 0)
        {
            tcpList.AddRange(addList);
            addList.Clear();
        }
        if (delList.Count > 0)
        {
            // A callback below may release clients: they wait in delList for the next frame.
            var released = delList.ToArray();
            delList.Clear();
            foreach (var client in released)
            {
                tcpList.Remove(client);
                client.Close();
            }
        }
        for (int i = 0; i < tcpList.Count; i++) tcpList[i]?.Update();
    }

    protected override void OnDestroy()
    {
        foreach (var list in new[] { addList, delList, tcpList })
        {
            foreach (var client in list.ToArray()) client.Close();
            list.Clear();
        }
        StopAllCoroutines();
        HostServices.CurrentOrNull?.One<NetworkManager>().Release(this);
    }
}
