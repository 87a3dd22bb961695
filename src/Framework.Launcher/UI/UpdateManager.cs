using Framework.Launcher.Logging;

namespace Framework.Launcher.UI;

/// <summary>The registry of late-update objects, run once per late frame in registration order.</summary>
public static class UpdateManager
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public LinkedList<ILateUpdateObj> lateUpdateList = new();
        public LinkedList<ILateUpdateObj> unUseList = new();
        public LinkedListNode<ILateUpdateObj>? curLinkedNode;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    /// <summary>An object with a late step; <see cref="node"/> is its list node while registered.</summary>
    public interface ILateUpdateObj
    {
        void CustomLateUpdate();
        LinkedListNode<ILateUpdateObj>? node { get; set; }
    }

    public static LinkedList<ILateUpdateObj> lateUpdateList => HostState.lateUpdateList;
    public static LinkedList<ILateUpdateObj> unUseList => HostState.unUseList;
    public static LinkedListNode<ILateUpdateObj>? curLinkedNode { get => HostState.curLinkedNode; set => HostState.curLinkedNode = value; }

    /// <summary>Registers an object at the end; an object already registered stays where it is.</summary>
    public static void Add(ILateUpdateObj obj)
    {
        if (obj.node != null && obj.node.List == lateUpdateList) return;
        LinkedListNode<ILateUpdateObj> node;
        if (unUseList.Last is { } free)
        {
            unUseList.RemoveLast();
            free.Value = obj;
            node = free;
        }
        else node = new LinkedListNode<ILateUpdateObj>(obj);
        lateUpdateList.AddLast(node);
        obj.node = node;
    }

    public static void Remove(ILateUpdateObj obj)
    {
        var node = obj.node;
        if (node == null || node.List != lateUpdateList) return;
        if (curLinkedNode == node) curLinkedNode = node.Next;
        lateUpdateList.Remove(node);
        node.Value = null!;
        unUseList.AddLast(node);
        obj.node = null;
    }

    public static void CallLateUpdate()
    {
        curLinkedNode = lateUpdateList.First;
        while (curLinkedNode != null)
        {
            var current = curLinkedNode;
            curLinkedNode = current.Next;
            try { current.Value.CustomLateUpdate(); }
            catch (Exception e) { GameDebug.LogError(e.ToString()); }
        }
    }
}
