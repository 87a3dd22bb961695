using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Framework.Launcher.Core;

/// <summary>
/// Inflate of whole byte arrays. zlib streams go through the runtime's <see cref="ZLibStream"/> (its zlib is the
/// fastest at hand), which reports a stream cut short (or missing its Adler-32) as a normal end of data: it only
/// asks its source for more bytes while the stream is unfinished, so a request at the end of the input tells a cut
/// stream apart. A gzip member goes through the system zlib: GZipStream asks for more input after every member, so
/// there that signal means nothing, and zlib's own inflate tells the end of the member apart from a lack of input.
/// </summary>
static unsafe class ZlibInflater
{
    /// <summary>Inflates a zlib stream into an array rented from <see cref="ArrayPool{T}.Shared"/> (the caller returns
    /// it), holding the result in its first <paramref name="length"/> bytes; bytes after the end of the stream are
    /// ignored.</summary>
    public static byte[] Zlib(byte[] input, long maxSize, out int length)
    {
        var pool = ArrayPool<byte>.Shared;
        var source = new EndWatch(input);
        int limit = (int)Math.Min(maxSize + 1, Array.MaxLength);
        // The output buffer starts at the input's size and doubles while the stream produces more.
        var output = pool.Rent(Math.Min(Math.Max(input.Length, 4096), limit));
        length = 0;
        try
        {
            using var z = new ZLibStream(source, CompressionMode.Decompress);
            while (true)
            {
                if (length == output.Length)
                {
                    if (length >= limit) throw new InvalidDataException("corrupt zlib stream: inflates beyond " + maxSize + " bytes");
                    var bigger = pool.Rent((int)Math.Min(2L * output.Length, limit));
                    output.AsSpan(0, length).CopyTo(bigger);
                    pool.Return(output);
                    output = bigger;
                }
                int n = z.Read(output, length, Math.Min(output.Length, limit) - length);
                if (n == 0) break;
                length += n;
            }
            if (length > maxSize) throw new InvalidDataException("corrupt zlib stream: inflates beyond " + maxSize + " bytes");
            if (source.AskedAtEnd) throw new InvalidDataException("corrupt zlib stream: the stream ends before its final block");
            return output;
        }
        catch (Exception e)
        {
            pool.Return(output);
            if (e is InvalidDataException && !e.Message.StartsWith("corrupt zlib stream", StringComparison.Ordinal))
                throw new InvalidDataException("corrupt zlib stream: " + e.Message, e);
            throw;
        }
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

    /// <summary>Inflates one gzip member (with <paramref name="gzip"/> false, a zlib stream) through the system zlib.</summary>
    public static byte[] Run(byte[] input, long maxSize, int chunkSize, bool gzip = false)
    {
        var output = new MemoryStream(input.Length);
        var chunk = new byte[chunkSize];
        ZStream strm = default;
        fixed (byte* version = Version)
        fixed (byte* src = input)
        fixed (byte* dst = chunk)
        {
            int rc = InflateInit2(&strm, gzip ? 15 + 16 : 15, version, sizeof(ZStream));
            if (rc != Z_OK) throw new InvalidOperationException("zlib inflateInit failed: " + rc);
            try
            {
                strm.next_in = src;
                strm.avail_in = (uint)input.Length;
                while (true)
                {
                    strm.next_out = dst;
                    strm.avail_out = (uint)chunkSize;
                    rc = Inflate(&strm, 0);
                    int produced = chunkSize - (int)strm.avail_out;
                    if (output.Length + produced > maxSize)
                        throw new InvalidDataException((gzip ? "corrupt gzip member: " : "corrupt zlib stream: ") + "inflates beyond " + maxSize + " bytes");
                    output.Write(chunk, 0, produced);
                    if (rc == Z_STREAM_END) break;
                    if (rc == Z_OK) continue;
                    if (rc == Z_NEED_DICT) throw new InvalidDataException((gzip ? "corrupt gzip member: " : "corrupt zlib stream: ") + "a preset dictionary is not supported");
                    if (rc == Z_BUF_ERROR) throw new InvalidDataException((gzip ? "corrupt gzip member: " : "corrupt zlib stream: ") + "the stream ends before its final block");
                    string msg = strm.msg == null ? "error " + rc : new string(strm.msg);
                    throw new InvalidDataException((gzip ? "corrupt gzip member: " : "corrupt zlib stream: ") + "" + msg);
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
