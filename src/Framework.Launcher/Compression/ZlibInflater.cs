using System.Runtime.InteropServices;

namespace Framework.Launcher.Compression;

/// <summary>
/// Inflate through the system zlib. The runtime's ZLibStream reports a stream cut short (or missing its
/// Adler-32) as a normal end of data; zlib's own inflate tells the end of the stream apart from a lack of input.
/// </summary>
static unsafe class ZlibInflater
{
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

    /// <summary>Inflates a zlib stream, or with <paramref name="gzip"/> one gzip member.</summary>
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
