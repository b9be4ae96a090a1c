/*
 * Checks how a message is cut into slices for the wire and taken apart again on receipt. Each
 * frame is a two-byte little-endian length, then a slice number that counts down to 1, then up to
 * 4095 message bytes. Headers reads those frames directly, while Extract pushes them through a
 * CircularBuffer and an Extractor the way a receive loop would. The tests compare both views with
 * each other and with the test peer's own framing, then probe the limits of length, slice count
 * and buffer room.
 */
using System.Buffers.Binary;
using mom;
using TestPeer;

namespace Hall.Tests.Net;

public class FramingTests
{
    /// <summary>
    /// The bytes run 3, 10, 17 and so on, repeating only after 256, so neighbouring 4095-byte
    /// slices start with different values and a swapped slice shows up.
    /// </summary>
    static byte[] Message(int n)
    {
        var m = new byte[n];
        for (int i = 0; i < n; i++) m[i] = (byte)(i * 7 + 3);
        return m;
    }

    /// <summary>(frame length, slice number) of each frame in a framed buffer.</summary>
    static List<(int len, int number)> Headers(byte[] frames)
    {
        var list = new List<(int, int)>();
        for (int at = 0; at < frames.Length;)
        {
            // The length counts the slice number but not its own two bytes: a one-byte message has
            // length 2 and takes 4 bytes.
            int len = BinaryPrimitives.ReadUInt16LittleEndian(frames.AsSpan(at));
            list.Add((len, frames[at + 2]));
            at += 2 + len;
        }
        return list;
    }

    /// <summary>Feeds the bytes through a receive buffer and an extractor in pieces of at most <paramref name="chunk"/> bytes.</summary>
    static (List<byte[]> bodies, PackerError last) Extract(byte[] stream, int chunk)
    {
        var buffer = new CircularBuffer(4096);
        var extractor = new Extractor(4096);
        var bodies = new List<byte[]>();
        var last = PackerError.Running;
        for (int at = 0; at < stream.Length;)
        {
            // Bounding by WritableSize keeps the copy inside the buffer even when the chunk is
            // int.MaxValue.
            int n = Math.Min(Math.Min(chunk, buffer.WritableSize), stream.Length - at);
            Array.Copy(stream, at, buffer.Buffer, buffer.Tail, n);
            Assert.True(buffer.MoveByWrite((ushort)n));
            at += n;
            ushort count = 0;
            last = extractor.Process(buffer, ref count);
            if (last == PackerError.Failed) break;
            // The extractor also takes incomplete bodies out of the buffer; only the first half of
            // a length may stay behind.
            Assert.True(buffer.ReadableSize <= 1);
            if (buffer.Overload) buffer.Arrange();
            while (extractor.Packages.Count > 0) bodies.Add(extractor.Packages.Dequeue().ToArray());
        }
        return (bodies, last);
    }

    /// <summary>
    /// A slice carries 4095 message bytes, so 8191 = 4095 + 4095 + 1 gives the numbers 3, 2, 1.
    /// </summary>
    public static TheoryData<int, (int, int)[]> Boundaries => new()
    {
        { 1, new[] { (2, 1) } },
        { 4095, new[] { (4096, 1) } },
        { 4096, new[] { (4096, 2), (2, 1) } },
        { 8190, new[] { (4096, 2), (4096, 1) } },
        { 8191, new[] { (4096, 3), (4096, 2), (2, 1) } },
    };

    [Theory, MemberData(nameof(Boundaries))]
    public void Messages_are_cut_into_count_down_slices_and_extracted_alike_at_once_and_byte_by_byte(int size, (int, int)[] expected)
    {
        var message = Message(size);
        var frames = Framing.Frame(message);
        Assert.Equal(expected, Headers(frames));
        Assert.Equal(Peer.Frames(message), frames); // the test peer's own framing agrees
        var pooled = new byte[frames.Length + 7];      // a rented buffer is longer than asked for
        Assert.Equal(frames.Length, Framing.Frame(message, pooled));
        Assert.Equal(frames, pooled[..frames.Length]);

        var whole = Extract(frames, int.MaxValue);
        var bytewise = Extract(frames, 1);
        Assert.Equal(expected.Length, whole.bodies.Count);
        Assert.Equal(whole.bodies, bytewise.bodies);
        // Bodies keep their slice number in front, so it is skipped before joining.
        Assert.Equal(message, whole.bodies.SelectMany(b => b.Skip(1)).ToArray());
    }

    [Fact]
    public void Several_frames_in_one_receive_are_all_queued_in_order()
    {
        // The stream is 5 + 5 + 5016 - 10 = 5016 bytes; the 5000-byte message makes two slices,
        // hence four bodies.
        var stream = Framing.Frame(new byte[] { 0, 1 }).Concat(Framing.Frame(new byte[] { 0, 2 })).Concat(Framing.Frame(Message(5000))).ToArray();
        var (bodies, _) = Extract(stream, int.MaxValue);
        Assert.Equal(4, bodies.Count);
        Assert.Equal(new byte[] { 1, 0, 1 }, bodies[0]);
        Assert.Equal(new byte[] { 1, 0, 2 }, bodies[1]);
    }

    [Fact]
    public void A_frame_length_of_4096_is_accepted_and_4097_fails_with_the_warning()
    {
        using var log = new LogCapture();
        var ok = new byte[4098];
        BinaryPrimitives.WriteUInt16LittleEndian(ok, 4096);
        ok[2] = 1;
        Assert.Equal(4096, Assert.Single(Extract(ok, int.MaxValue).bodies).Length);

        // 0x01, 0x10 reads as 0x1001 = 4097, and the length alone causes the failure, before any
        // such body arrives.
        var (bodies, last) = Extract(new byte[] { 0x01, 0x10, 1, 0 }, int.MaxValue);
        Assert.Equal(PackerError.Failed, last);
        Assert.Empty(bodies);
        Assert.Contains("Warn Processing buffer size : 4097 bytes,  bigger than 4096 bytes!", log.Lines);
    }

    [Fact]
    public void A_message_of_more_than_255_slices_is_refused_by_the_framing()
    {
        // The slice number is a single byte, so 255 is the highest count a message can start from.
        Assert.Equal(255, Headers(Framing.Frame(new byte[Framing.MaxMessageSize])).Count);
        var e = Assert.Throws<ArgumentException>(() => Framing.Frame(new byte[Framing.MaxMessageSize + 1]));
        Assert.Contains("256 slices", e.Message);
        Assert.Throws<ArgumentException>(() => Framing.Frame(Array.Empty<byte>()));
    }

    [Fact]
    public void The_receive_buffer_refuses_writes_beyond_its_room_and_compacts_to_the_front()
    {
        using var log = new LogCapture();
        var b = new CircularBuffer(10);
        Assert.True(b.MoveByWrite(9));
        Assert.False(b.MoveByWrite(2));
        Assert.Contains("Error No enough space to write!", log.Lines);
        Assert.True(b.Overload);
        b.Buffer[8] = 42;
        // One byte, at index 8, stays unread; Arrange moves it to index 0, leaving head 0 and tail
        // 1.
        Assert.True(b.MoveByRead(8));
        Assert.False(b.MoveByRead(2));
        b.Arrange();
        Assert.Equal((0, 1, 42), ((int)b.Head, (int)b.Tail, (int)b.Buffer[0]));
    }
}
