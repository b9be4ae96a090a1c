using HallCore;

namespace Hall.Tests;

public class ByteBufferTests
{
    static string Hex(Action<Tarvix_ByteBuffer> write)
    {
        var b = new Tarvix_ByteBuffer();
        write(b);
        return Convert.ToHexString(b.ToBytes());
    }

    public static TheoryData<string, Action<Tarvix_ByteBuffer>> Vectors => new()
    {
        { "34", b => b.WriteByte(0x34) },
        { "3412", b => b.WriteShort(0x1234) },
        { "FFFF", b => b.WriteShort(ushort.MaxValue) },
        { "FEFFFFFF", b => b.WriteInt(-2) },
        { "0807060504030201", b => b.WriteLong(0x0102030405060708) },
        { "3F800000", b => b.WriteFloat(1.0f) },
        { "C0490FDB", b => b.WriteFloat(-MathF.PI) },
        { "3FF0000000000000", b => b.WriteDouble(1.0) },
        { "0000", b => b.WriteString("") },
        { "0300616263", b => b.WriteString("abc") },
        { "0600E5A4A7E58E85", b => b.WriteString("大厅") },
        { "020000000102", b => b.WriteBytes(new byte[] { 1, 2 }) },
        { "00000000", b => b.WriteBuffer(new LuaRuntime.LuaByteString(Array.Empty<byte>())) },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Values_are_written_little_endian_with_floats_byte_reversed(string hex, Action<Tarvix_ByteBuffer> write) =>
        Assert.Equal(hex, Hex(write));

    [Fact]
    public void Every_value_reads_back_in_order_and_ToBytes_leaves_the_buffer_usable()
    {
        var w = new Tarvix_ByteBuffer(null);   // null data: a writing buffer
        w.WriteByte(200); w.WriteShort(65000); w.WriteInt(int.MinValue); w.WriteLong(-5);
        w.WriteFloat(-2.5f); w.WriteDouble(Math.E); w.WriteString("游戏 ok"); w.WriteBytes(new byte[] { 9, 8, 7 });
        byte[] first = w.ToBytes();
        Assert.Equal(first, w.ToBytes());
        w.WriteByte(1);
        Assert.Equal(first.Length + 1, w.ToBytes().Length);

        var r = new Tarvix_ByteBuffer(first);
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65000, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-5L, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.E, r.ReadDouble());
        Assert.Equal("游戏 ok", r.ReadString());
        Assert.Equal(new byte[] { 9, 8, 7 }, r.ReadBuffer().Bytes);
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Texts_are_limited_by_their_16_bit_count()
    {
        string longest = new string('x', 65535);
        var w = new Tarvix_ByteBuffer();
        w.WriteString(longest);
        byte[] bytes = w.ToBytes();
        Assert.Equal(new byte[] { 0xFF, 0xFF }, bytes[..2]);
        Assert.Equal(longest, new Tarvix_ByteBuffer(bytes).ReadString());

        Assert.Throws<ArgumentException>(() => w.WriteString(longest + "y"));
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('大', 21846)));   // 65,538 UTF-8 bytes
        Assert.Equal(bytes, w.ToBytes());   // nothing of the refused texts was written

        // a text whose data ends early gives what is there
        Assert.Equal("ab", new Tarvix_ByteBuffer(new byte[] { 5, 0, 0x61, 0x62 }).ReadString());
    }

    [Theory]
    [InlineData("FFFFFFFF", typeof(ArgumentOutOfRangeException))]      // negative count
    [InlineData("0100", typeof(EndOfStreamException))]                  // the count itself is cut
    public void Byte_counts_that_cannot_be_read_fail(string hex, Type failure)
    {
        var r = new Tarvix_ByteBuffer(Convert.FromHexString(hex));
        Assert.Throws(failure, () => r.ReadBytes());
        Assert.Throws(failure, () => new Tarvix_ByteBuffer(Convert.FromHexString(hex)).ReadBuffer());
    }

    // A count beyond the data gives what is there, and only that much is allocated.
    [Theory]
    [InlineData("FFFFFF7F01", "01")]           // 2 GB asked, 1 byte there
    [InlineData("050000000102", "0102")]
    [InlineData("0300000001020304", "010203")] // the rest stays for the next read
    [InlineData("07000000", "")]
    public void Byte_counts_beyond_the_data_take_what_is_left(string hex, string expected)
    {
        var r = new Tarvix_ByteBuffer(Convert.FromHexString(hex));
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] got = r.ReadBytes();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Equal(expected, Convert.ToHexString(got));
        Assert.Equal(expected, Convert.ToHexString(new Tarvix_ByteBuffer(Convert.FromHexString(hex)).ReadBuffer().Bytes));
    }

    [Fact]
    public void Reading_and_writing_buffers_refuse_the_other_side_and_a_closed_buffer_refuses_everything()
    {
        var r = new Tarvix_ByteBuffer(new byte[] { 1, 2, 3, 4 });
        Assert.Throws<InvalidOperationException>(() => r.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => r.ToBytes());
        Assert.Throws<InvalidOperationException>(() => r.Flush());
        var w = new Tarvix_ByteBuffer();
        Assert.Throws<InvalidOperationException>(() => w.ReadInt());
        Assert.Throws<EndOfStreamException>(() => new Tarvix_ByteBuffer(new byte[] { 1, 2, 3 }).ReadFloat());

        w.Close();
        Assert.Throws<ObjectDisposedException>(() => w.WriteByte(1));
        Assert.Throws<ObjectDisposedException>(() => w.ToBytes());
        r.Close();
        Assert.Throws<ObjectDisposedException>(() => r.ReadByte());
    }

    [Fact]
    public void Scripts_build_and_take_apart_messages()
    {
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end return M"));
        object[] got = run.Lua(@"
            local w = HallCore.ByteBuffer.New()
            w:WriteShort(7) w:WriteString('大厅') w:WriteFloat(0.5) w:WriteBuffer('\0\1')
            local r = HallCore.ByteBuffer.New(w:ToBytes())
            local ok = pcall(HallCore.ByteBuffer.New, 'a', 'b')
            return r:ReadShort(), r:ReadString(), r:ReadFloat(), #r:ReadBuffer(), ok", 5);
        Assert.Equal(new object[] { 7.0, "大厅", 0.5, 2.0, false }, got);
    }
}
