using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Framework.Launcher.Compression;

/// <summary>
/// Inflate of whole byte arrays. zlib streams go through the runtime's <see cref="ZLibStream"/> (its zlib is the
/// fastest at hand), which reports a stream cut short (or missing its Adler-32) as a normal end of data: it only
/// asks its source for more bytes while the stream is unfinished, so a request at the end of the input tells a cut
/// stream apart. A gzip member goes through the system zlib: GZipStream asks for more input after every member, so
/// there that signal means nothing, and zlib's own inflate tells the end of the member apart from a lack of input.
/// </summary>
static unsafe class ZlibInflater
{
    /// <summary>Inflates a zlib stream; bytes after its end are ignored. The output grows with the bytes the stream
    /// really produces, never past <paramref name="maxSize"/>: a stream that would give more is refused having held at
    /// most that much memory and one chunk.</summary>
    public static byte[] Zlib(byte[] input, long maxSize)
    {
        const string kind = "corrupt zlib stream: ";
        var source = new EndWatch(input);
        var output = new ChunkedBuffer(maxSize, cap => new InvalidDataException(kind + "inflates beyond " + cap + " bytes"));
        Span<byte> probe = stackalloc byte[1];
        try
        {
            using var z = new ZLibStream(source, CompressionMode.Decompress);
            while (true)
            {
                // At the cap, one byte of room tells a stream that ends there from one that would go on.
                if (output.Length >= maxSize)
                {
                    if (z.Read(probe) > 0) throw new InvalidDataException(kind + "inflates beyond " + maxSize + " bytes");
                    break;
                }
                int n = z.Read(output.Free());
                if (n == 0) break;
                output.Advance(n);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(kind, StringComparison.Ordinal))
        {
            throw new InvalidDataException(kind + e.Message, e);
        }
        if (source.AskedAtEnd) throw new InvalidDataException(kind + "the stream ends before its final block");
        return output.ToArray();
    }

    /// <summary>The input as a stream that remembers whether it was asked for bytes when it had none left.</summary>
    sealed class EndWatch(byte[] bytes) : Stream
    {
        int position;
        public bool AskedAtEnd { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, bytes.Length - position);
            if (n == 0 && buffer.Length > 0) AskedAtEnd = true;
            bytes.AsSpan(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    const int Z_OK = 0, Z_STREAM_END = 1, Z_NEED_DICT = 2, Z_BUF_ERROR = -5;

    [StructLayout(LayoutKind.Sequential)]
    struct ZStream
    {
        public byte* next_in;
        public uint avail_in;
        public CULong total_in;
        public byte* next_out;
        public uint avail_out;
        public CULong total_out;
        public sbyte* msg;
        public void* state;
        public void* zalloc;
        public void* zfree;
        public void* opaque;
        public int data_type;
        public CULong adler;
        public CULong reserved;
    }

    const string Lib = "libz.so.1";

    [DllImport(Lib, EntryPoint = "inflateInit2_")]
    static extern int InflateInit2(ZStream* strm, int windowBits, byte* version, int streamSize);

    [DllImport(Lib, EntryPoint = "inflate")]
    static extern int Inflate(ZStream* strm, int flush);

    [DllImport(Lib, EntryPoint = "inflateEnd")]
    static extern int InflateEnd(ZStream* strm);

    static readonly byte[] Version = "1.2.11\0"u8.ToArray();

    /// <summary>Inflates one gzip member (with <paramref name="gzip"/> false, a zlib stream) through the system zlib.
    /// The output grows with the bytes the stream really produces, never past <paramref name="maxSize"/>: a stream that
    /// would give more is refused having held at most that much memory and one chunk.</summary>
    public static byte[] Run(byte[] input, long maxSize, int chunkSize, bool gzip = false)
    {
        string kind = gzip ? "corrupt gzip member: " : "corrupt zlib stream: ";
        var output = new ChunkedBuffer(maxSize, cap => new InvalidDataException(kind + "inflates beyond " + cap + " bytes"));
        ZStream strm = default;
        byte probe = 0;
        fixed (byte* version = Version)
        fixed (byte* src = input)
        {
            int rc = InflateInit2(&strm, gzip ? 15 + 16 : 15, version, sizeof(ZStream));
            if (rc != Z_OK) throw new InvalidOperationException("zlib inflateInit failed: " + rc);
            try
            {
                strm.next_in = src;
                strm.avail_in = (uint)input.Length;
                while (true)
                {
                    // At the cap, one byte of room tells a stream that ends there from one that would go on.
                    bool atCap = output.Length >= maxSize;
                    var room = atCap ? new Span<byte>(&probe, 1) : output.Free();
                    if (room.Length > chunkSize) room = room[..chunkSize];
                    fixed (byte* dst = room)
                    {
                        strm.next_out = dst;
                        strm.avail_out = (uint)room.Length;
                        rc = Inflate(&strm, 0);
                    }
                    int produced = room.Length - (int)strm.avail_out;
                    if (atCap && produced > 0) throw new InvalidDataException(kind + "inflates beyond " + maxSize + " bytes");
                    if (!atCap) output.Advance(produced);
                    if (rc == Z_STREAM_END) break;
                    if (rc == Z_OK) continue;
                    if (rc == Z_NEED_DICT) throw new InvalidDataException(kind + "a preset dictionary is not supported");
                    if (rc == Z_BUF_ERROR) throw new InvalidDataException(kind + "the stream ends before its final block");
                    string msg = strm.msg == null ? "error " + rc : new string(strm.msg);
                    throw new InvalidDataException(kind + msg);
                }
            }
            finally
            {
                InflateEnd(&strm);
            }
        }
        return output.ToArray();
    }
}
