using System.Buffers;
using System.Buffers.Binary;

namespace mom;

/// <summary>Outcome of a frame extraction.</summary>
public enum PackerError
{
    Success = 0,
    Running = 1,
    Failed = 2,
}

/// <summary>
/// The session's receive buffer. Despite the name a linear buffer: the socket writes at
/// <see cref="Tail"/>, the extractor reads at <see cref="Head"/>, and <see cref="Arrange"/> moves the
/// unread bytes to the front when little room is left.
/// </summary>
public sealed class CircularBuffer
{
    public readonly byte[] Buffer;
    public readonly ushort Capacity;

    public CircularBuffer(ushort capacity)
    {
        Capacity = capacity;
        Buffer = new byte[capacity];
    }

    public ushort Head { get; private set; }
    public ushort Tail { get; private set; }

    public ushort ReadableSize => (ushort)(Tail - Head);
    public ushort WritableSize => (ushort)(Capacity - Tail);

    public bool MoveByRead(ushort len)
    {
        if (ReadableSize < len) return false;
        Head += len;
        return true;
    }

    public bool MoveByWrite(ushort len)
    {
        if (WritableSize < len)
        {
            Logger.Ins.Error("No enough space to write!");
            return false;
        }
        Tail += len;
        return true;
    }

    public bool Overload => Capacity * 0.2f > WritableSize;

    public void Arrange()
    {
        ushort readable = ReadableSize;
        if (readable > 0) System.Buffer.BlockCopy(Buffer, Head, Buffer, 0, readable);
        Tail = readable;
        Head = 0;
    }
}

/// <summary>
/// Cuts the received byte stream into frame bodies (slice number and slice), queued in
/// <see cref="Packages"/>. A body is a segment of its frame length over a pooled array: whoever
/// takes it gives it back with <see cref="Release"/> once done, so that a steady stream of frames
/// allocates nothing.
/// </summary>
public sealed class Extractor
{
    bool _headerExtracted;
    ushort _packageLen;
    byte[] _body;
    ushort _alreadyExtractedLen;

    public Extractor(ushort packMaxSize) => PackageMaxSize = packMaxSize;

    public ushort PackageMaxSize { get; }

    public readonly Queue<ArraySegment<byte>> Packages = new();

    /// <summary>Returns the array of a frame body taken from <see cref="Packages"/> to the pool.</summary>
    public static void Release(ArraySegment<byte> body)
    {
        if (body.Array is { Length: > 0 } a) ArrayPool<byte>.Shared.Return(a);
    }

    /// <summary>Extracts every complete frame the buffer holds; a partial frame stays here until more bytes come.</summary>
    public PackerError Process(CircularBuffer buffer, ref ushort count)
    {
        while (true)
        {
            if (!_headerExtracted)
            {
                var h = ProcessHeader(buffer);
                if (h != PackerError.Success) return h;
            }
            var b = ProcessBody(buffer);
            if (b != PackerError.Success) return b;
            count++;
            Packages.Enqueue(new ArraySegment<byte>(_body, 0, _packageLen));
            Clear();
        }
    }

    public PackerError ProcessHeader(CircularBuffer buffer)
    {
        if (buffer.ReadableSize < 2) return PackerError.Running;
        ushort len = BinaryPrimitives.ReadUInt16LittleEndian(buffer.Buffer.AsSpan(buffer.Head, 2));
        if (len > PackageMaxSize)
        {
            Logger.Ins.Warn("Processing buffer size : {0} bytes,  bigger than {1} bytes!", len, PackageMaxSize);
            return PackerError.Failed;
        }
        _packageLen = len;
        _body = len == 0 ? Array.Empty<byte>() : ArrayPool<byte>.Shared.Rent(len);
        _alreadyExtractedLen = 0;
        buffer.MoveByRead(2);
        _headerExtracted = true;
        return PackerError.Success;
    }

    public PackerError ProcessBody(CircularBuffer buffer)
    {
        int take = Math.Min(_packageLen - _alreadyExtractedLen, buffer.ReadableSize);
        if (take > 0)
        {
            System.Buffer.BlockCopy(buffer.Buffer, buffer.Head, _body, _alreadyExtractedLen, take);
            buffer.MoveByRead((ushort)take);
            _alreadyExtractedLen += (ushort)take;
        }
        return _alreadyExtractedLen < _packageLen ? PackerError.Running : PackerError.Success;
    }

    /// <summary>Drops the current partial frame.</summary>
    public void Reset()
    {
        if (_headerExtracted && _body is { Length: > 0 } partial) ArrayPool<byte>.Shared.Return(partial);
        Clear();
    }

    void Clear()
    {
        _headerExtracted = false;
        _packageLen = 0;
        _body = null;
        _alreadyExtractedLen = 0;
    }
}

/// <summary>The frame layout of a message on the wire: slices of at most 4095 bytes, each behind a u16 length and a count-down slice number.</summary>
public static class Framing
{
    public const int SliceSize = 4095;
    public const int MaxSlices = 255;

    /// <summary>The longest message the one-byte slice number can count: 255 full slices.</summary>
    public const int MaxMessageSize = SliceSize * MaxSlices;

    /// <summary>Frames a message of 1 to <see cref="MaxMessageSize"/> bytes into one buffer, the frames back to back.</summary>
    public static byte[] Frame(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var frames = new byte[FramedLength(message.Length)];
        Frame(message, frames);
        return frames;
    }

    /// <summary>The bytes a message of that length takes on the wire, its frame headers included.</summary>
    public static int FramedLength(int messageLength)
    {
        if (messageLength == 0) throw new ArgumentException("An empty message cannot be framed.");
        int count = messageLength / SliceSize;
        if (messageLength - count * SliceSize != 0) count++;
        if (count > MaxSlices)
            throw new ArgumentException($"A message of {messageLength} bytes needs {count} slices; the slice number counts at most {MaxSlices} ({MaxMessageSize} bytes).");
        return messageLength + 3 * count;
    }

    /// <summary>Frames a message into <paramref name="frames"/> (at least <see cref="FramedLength"/> long); the framed length.</summary>
    public static int Frame(ReadOnlySpan<byte> message, Span<byte> frames)
    {
        int n = message.Length, length = FramedLength(n);
        if (frames.Length < length) throw new ArgumentException($"{frames.Length} bytes cannot hold the {length} bytes of the framed message.");
        int count = (length - n) / 3, rest = n - (count - 1) * SliceSize;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            int len = i == count - 1 ? rest : SliceSize;
            BinaryPrimitives.WriteUInt16LittleEndian(frames[at..], (ushort)(len + 1));
            frames[at + 2] = (byte)(count - i);
            message.Slice(i * SliceSize, len).CopyTo(frames[(at + 3)..]);
            at += len + 3;
        }
        return length;
    }
}

public static class Enumerable
{
    public static bool IsNullOrEmpty<T>(this IEnumerable<T> sequence)
    {
        if (sequence == null) return true;
        if (sequence is ICollection<T> c) return c.Count == 0;
        using var e = sequence.GetEnumerator();
        return !e.MoveNext();
    }
}
