namespace Framework.Launcher.Compression;

/// <summary>
/// A write-only buffer that grows in chunks with the bytes actually written, never beyond a cap: inflating outside
/// data reserves memory only for what the data really produces, and writing past the cap is refused before the
/// memory for it is taken. Chunks start small and double up to 1 MiB, so a refused stream has held at most its cap
/// and one chunk.
/// </summary>
sealed class ChunkedBuffer : Stream
{
    const int FirstChunk = 16 * 1024;
    const int LargestChunk = 1024 * 1024;

    readonly List<byte[]> chunks = new();
    readonly long cap;
    readonly Func<long, Exception> overCap;
    int lastUsed;
    long length;

    /// <param name="cap">The most bytes the buffer takes.</param>
    /// <param name="overCap">The error raised by a write that would pass the cap, given the cap.</param>
    public ChunkedBuffer(long cap, Func<long, Exception> overCap)
    {
        this.cap = cap;
        this.overCap = overCap;
    }

    /// <summary>Room for at least one byte at the end of the buffer; commit what was filled with <see cref="Advance"/>.
    /// Raises the over-cap error when the buffer already holds its cap.</summary>
    public Span<byte> Free()
    {
        if (length >= cap) throw overCap(cap);
        if (chunks.Count == 0 || lastUsed == chunks[^1].Length)
        {
            long next = chunks.Count == 0 ? FirstChunk : Math.Min(LargestChunk, (long)chunks[^1].Length * 2);
            chunks.Add(new byte[Math.Max(1, Math.Min(next, cap - length))]);
            lastUsed = 0;
        }
        return chunks[^1].AsSpan(lastUsed);
    }

    public void Advance(int n)
    {
        lastUsed += n;
        length += n;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            var free = Free();
            int n = Math.Min(free.Length, buffer.Length);
            buffer[..n].CopyTo(free);
            Advance(n);
            buffer = buffer[n..];
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>The bytes written, as one new array.</summary>
    public byte[] ToArray()
    {
        var result = new byte[length];
        int at = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            int n = i == chunks.Count - 1 ? lastUsed : chunks[i].Length;
            chunks[i].AsSpan(0, n).CopyTo(result.AsSpan(at));
            at += n;
        }
        return result;
    }

    public override long Length => length;
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Position { get => length; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
