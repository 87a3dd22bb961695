using System.Numerics;
using System.Runtime.CompilerServices;

namespace Framework.Game.Net;

/// <summary>
/// Size-bucketed pools of frame arrays shared by every connection. A request gets an array of its bucket's size
/// (at least as long as asked, possibly longer); sizes above 8192 get a fresh array of exactly their size that is
/// never pooled.
/// </summary>
/// <remarks>
/// In front of each bucket's queue every thread keeps one array of its own: the array a thread recycled last is the
/// one it gets next, with no lock. An array recycled while the thread's slot is full pushes the slot's older array
/// into the shared queue, so arrays still flow from the threads that recycle them (send completions, the main
/// thread's delivery) to the threads that take them; at most one array per bucket and thread waits in a slot.
/// </remarks>
public static class TcpCacheBuffer
{
    public static readonly TcpSafeQueue<byte[]> cache32 = new(1024);
    public static readonly TcpSafeQueue<byte[]> cache64 = new(1024);
    public static readonly TcpSafeQueue<byte[]> cache128 = new(1024);
    public static readonly TcpSafeQueue<byte[]> cache256 = new(512);
    public static readonly TcpSafeQueue<byte[]> cache512 = new(512);
    public static readonly TcpSafeQueue<byte[]> cache1024 = new(128);
    public static readonly TcpSafeQueue<byte[]> cache2048 = new(64);
    // 4196, not 4096: the bucket serves requests of 2049 to 4196 bytes.
    public static readonly TcpSafeQueue<byte[]> cache4196 = new(64);
    public static readonly TcpSafeQueue<byte[]> cache8192 = new(64);

    static readonly TcpSafeQueue<byte[]>[] queues = [cache32, cache64, cache128, cache256, cache512, cache1024, cache2048, cache4196, cache8192];

    /// <summary>A thread's own array of each bucket, held in the thread's storage itself.</summary>
    [InlineArray(9)]
    struct Slots
    {
        byte[]? first;
    }

    [ThreadStatic] static Slots threadSlots;

    /// <summary>The calling thread's slot of a bucket (0 to 8).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref byte[]? SlotOf(int bucket) => ref Unsafe.Add(ref Unsafe.As<Slots, byte[]?>(ref threadSlots), bucket);

    /// <summary>The bucket of a size from 1 to 8192: the smallest bucket size that holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int BucketOf(int size)
    {
        // 32 << b holds sizes up to it; sizes of 1 to 32 share bucket 0. The one bucket that is no power of two,
        // 4196, also takes 4097 to 4196.
        int bucket = 27 - BitOperations.LeadingZeroCount((uint)(size - 1) | 31);
        return (uint)(size - 4097) < 100 ? 7 : bucket;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int BucketSize(int bucket) => bucket == 7 ? 4196 : 32 << bucket;

    /// <summary>The bucket serving <paramref name="size"/>: its array size and queue; above 8192 the size itself and no queue.</summary>
    public static void GetCacheQueue(int size, out int bucketSize, out TcpSafeQueue<byte[]>? queue)
    {
        (bucketSize, queue) = size switch
        {
            <= 32 => (32, cache32),
            <= 64 => (64, cache64),
            <= 128 => (128, cache128),
            <= 256 => (256, cache256),
            <= 512 => (512, cache512),
            <= 1024 => (1024, cache1024),
            <= 2048 => (2048, cache2048),
            <= 4196 => (4196, cache4196),
            <= 8192 => (8192, cache8192),
            _ => (size, (TcpSafeQueue<byte[]>?)null),
        };
    }

    /// <summary>An array of at least <paramref name="size"/> bytes, or null for a size of 0 or less.</summary>
    public static byte[]? Get(int size)
    {
        if ((uint)(size - 1) >= 8192) return size <= 0 ? null : new byte[size];
        return GetPooled(size);
    }

    /// <summary>As <see cref="Get"/> for a caller that writes every byte of the array before anything reads it: an
    /// unpooled array (above 8192 bytes) is not cleared first.</summary>
    internal static byte[]? GetForWrite(int size)
    {
        if ((uint)(size - 1) >= 8192) return size <= 0 ? null : GC.AllocateUninitializedArray<byte>(size);
        return GetPooled(size);
    }

    /// <summary>The thread's own array of the bucket of <paramref name="size"/> (1 to 8192), else the bucket queue's
    /// oldest, else a new one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte[] GetPooled(int size)
    {
        int bucket = BucketOf(size);
        ref byte[]? slot = ref SlotOf(bucket);
        if (slot is { } mine)
        {
            slot = null;
            return mine;
        }
        return TakeShared(bucket);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static byte[] TakeShared(int bucket) => queues[bucket].Dequeue() ?? new byte[BucketSize(bucket)];

    /// <summary>Keeps an array whose length is exactly a bucket size; drops any other.</summary>
    public static void Recycle(byte[]? data)
    {
        if (data == null) return;
        int length = data.Length;
        if ((uint)(length - 1) >= 8192) return;
        int bucket = BucketOf(length);
        if (BucketSize(bucket) != length) return;
        ref byte[]? slot = ref SlotOf(bucket);
        var older = slot;
        slot = data;
        if (older != null) queues[bucket].Enqueue(older);
    }
}
