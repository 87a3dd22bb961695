using Framework.Launcher.Logging;
using Framework.Launcher.Services;

namespace Framework.Launcher.UI;

/// <summary>The registry of late-update objects, run once per late frame in registration order.</summary>
public static class UpdateManager
{
    /// <summary>An object with a late step; <see cref="node"/> is its list node while registered.</summary>
    public interface ILateUpdateObj
    {
        void CustomLateUpdate();
        LinkedListNode<ILateUpdateObj>? node { get; set; }
    }

    static Registry S => HostServices.Current.Get<Registry>();

    public static LinkedList<ILateUpdateObj> lateUpdateList => S.lateUpdateList;
    public static LinkedList<ILateUpdateObj> unUseList => S.unUseList;
    public static LinkedListNode<ILateUpdateObj>? curLinkedNode { get => S.curLinkedNode; set => S.curLinkedNode = value; }
    public static void Add(ILateUpdateObj obj) => S.Add(obj);
    public static void Remove(ILateUpdateObj obj) => S.Remove(obj);
    public static void CallLateUpdate() => S.CallLateUpdate();

    /// <summary>UpdateManager's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Registry
    {
        public LinkedList<ILateUpdateObj> lateUpdateList = new();
        public LinkedList<ILateUpdateObj> unUseList = new();
        public LinkedListNode<ILateUpdateObj>? curLinkedNode;

        /// <summary>Registers an object at the end; an object already registered stays where it is.</summary>
        public void Add(ILateUpdateObj obj)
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

        public void Remove(ILateUpdateObj obj)
        {
            var node = obj.node;
            if (node == null || node.List != lateUpdateList) return;
            if (curLinkedNode == node) curLinkedNode = node.Next;
            lateUpdateList.Remove(node);
            node.Value = null!;
            unUseList.AddLast(node);
            obj.node = null;
        }

        public void CallLateUpdate()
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
}
