using System.Buffers.Binary;
using System.Text;
using LuaRuntime;

namespace HallCore
{
    /// <summary>
    /// Binary writer and reader for messages: a buffer is made for writing (it grows in memory) or
    /// for reading (over a byte array, front to back). Integers are little-endian; floating-point
    /// values are stored with their bytes reversed (big-endian). Texts carry a 16-bit count of
    /// UTF-8 bytes, byte arrays a signed 32-bit count.
    /// </summary>
    public class Tarvix_ByteBuffer
    {
        /// <summary>The largest text <see cref="WriteString"/> can describe with its 16-bit count.</summary>
        public const int MaxStringBytes = ushort.MaxValue;

        MemoryStream stream;
        BinaryWriter writer;
        BinaryReader reader;
        bool closed;

        /// <summary>A writing buffer, empty.</summary>
        public Tarvix_ByteBuffer()
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }

        /// <summary>A reading buffer over the data; with null, a writing buffer.</summary>
        public Tarvix_ByteBuffer(byte[] data)
        {
            if (data != null)
            {
                stream = new MemoryStream(data, false);
                reader = new BinaryReader(stream);
            }
            else
            {
                stream = new MemoryStream();
                writer = new BinaryWriter(stream);
            }
        }

        public void Close()
        {
            writer?.Close();
            reader?.Close();
            stream?.Close();
            writer = null;
            reader = null;
            stream = null;
            closed = true;
        }

        BinaryWriter W
        {
            get
            {
                if (closed) throw new ObjectDisposedException("ByteBuffer", "the buffer is closed");
                return writer ?? throw new InvalidOperationException("ByteBuffer: this buffer is for reading");
            }
        }

        BinaryReader R
        {
            get
            {
                if (closed) throw new ObjectDisposedException("ByteBuffer", "the buffer is closed");
                return reader ?? throw new InvalidOperationException("ByteBuffer: this buffer is for writing");
            }
        }

        // ------------------------------------------------------------------
        // Writing
        // ------------------------------------------------------------------

        public void WriteByte(byte v) => W.Write(v);
        public void WriteShort(ushort v) => W.Write(v);
        public void WriteInt(int v) => W.Write(v);
        public void WriteLong(long v) => W.Write(v);

        public void WriteFloat(float v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleBigEndian(b, v);
            W.Write(b);
        }

        public void WriteDouble(double v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleBigEndian(b, v);
            W.Write(b);
        }

        /// <summary>The UTF-8 byte count as 16 bits, then the bytes; a text of more than 65,535 bytes is refused and nothing is written.</summary>
        public void WriteString(string v)
        {
            BinaryWriter w = W;
            byte[] bytes = Encoding.UTF8.GetBytes(v ?? "");
            if (bytes.Length > MaxStringBytes)
                throw new ArgumentException($"ByteBuffer.WriteString: the text has {bytes.Length} UTF-8 bytes, more than the {MaxStringBytes} its count can hold");
            w.Write((ushort)bytes.Length);
            w.Write(bytes);
        }

        public void WriteBytes(byte[] v)
        {
            BinaryWriter w = W;
            v ??= Array.Empty<byte>();
            w.Write(v.Length);
            w.Write(v);
        }

        public void WriteBuffer(LuaByteString strBuffer) => WriteBytes(strBuffer?.Bytes);

        // ------------------------------------------------------------------
        // Reading
        // ------------------------------------------------------------------

        public byte ReadByte() => R.ReadByte();
        public ushort ReadShort() => R.ReadUInt16();
        public int ReadInt() => R.ReadInt32();
        public long ReadLong() => R.ReadInt64();

        public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

        public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

        byte[] Take(int n)
        {
            byte[] b = R.ReadBytes(n);
            if (b.Length < n) throw new EndOfStreamException("ByteBuffer: the data ends inside a value");
            return b;
        }

        /// <summary>The 16-bit count, then up to that many bytes as UTF-8 (fewer when the data ends early).</summary>
        public string ReadString()
        {
            BinaryReader r = R;
            int n = r.ReadUInt16();
            return Encoding.UTF8.GetString(r.ReadBytes(n));
        }

        /// <summary>
        /// The signed 32-bit count, then up to that many bytes (fewer when the data ends early). Only
        /// what is there is allocated, never the count, so a forged count costs nothing; a negative
        /// count fails.
        /// </summary>
        public byte[] ReadBytes()
        {
            BinaryReader r = R;
            int n = r.ReadInt32();
            if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), n, "ByteBuffer.ReadBytes: negative byte count");
            long left = stream.Length - stream.Position;
            return r.ReadBytes((int)Math.Min(n, left));
        }

        public LuaByteString ReadBuffer() => new(ReadBytes());

        // ------------------------------------------------------------------
        // Result
        // ------------------------------------------------------------------

        /// <summary>A copy of everything written so far; the buffer stays usable.</summary>
        public byte[] ToBytes()
        {
            W.Flush();
            return stream.ToArray();
        }

        public void Flush() => W.Flush();
    }
}
