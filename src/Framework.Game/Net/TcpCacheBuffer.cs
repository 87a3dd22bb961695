using System.Numerics;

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
    static readonly int[] bucketSizes = [32, 64, 128, 256, 512, 1024, 2048, 4196, 8192];

    [ThreadStatic] static byte[]?[]? threadSlots;

    /// <summary>The bucket of a size from 1 to 8192: the smallest bucket size that holds it.</summary>
    static int BucketOf(int size)
    {
        if (size <= 32) return 0;
        if (size is > 4096 and <= 4196) return 7;
        return 27 - BitOperations.LeadingZeroCount((uint)(size - 1));
    }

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
        if (size <= 0) return null;
        if (size > 8192) return new byte[size];
        int bucket = BucketOf(size);
        var slots = threadSlots;
        if (slots != null && slots[bucket] is { } mine)
        {
            slots[bucket] = null;
            return mine;
        }
        return queues[bucket].Dequeue() ?? new byte[bucketSizes[bucket]];
    }

    /// <summary>As <see cref="Get"/> for a caller that writes every byte of the array before anything reads it: an
    /// unpooled array (above 8192 bytes) is not cleared first.</summary>
    internal static byte[]? GetForWrite(int size) => size > 8192 ? GC.AllocateUninitializedArray<byte>(size) : Get(size);

    /// <summary>Keeps an array whose length is exactly a bucket size; drops any other.</summary>
    public static void Recycle(byte[]? data)
    {
        if (data == null || data.Length == 0 || data.Length > 8192) return;
        int bucket = BucketOf(data.Length);
        if (bucketSizes[bucket] != data.Length) return;
        var slots = threadSlots ??= new byte[]?[bucketSizes.Length];
        var older = slots[bucket];
        slots[bucket] = data;
        if (older != null) queues[bucket].Enqueue(older);
    }
}
