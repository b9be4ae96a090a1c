/*
 * Checks how HallOptions.Parse turns a command line into options, or into an exit code and a text.
 * Each case goes through the local Parse helper, which catches both writers as strings, so no
 * process or console is involved. A refused line gives null options, code 2 and the reason on the
 * error writer, while a help flag gives null options, code 0 and the usage on the output writer.
 */
using Engine;

namespace Hall.Tests;

public class CommandLineTests
{
    static (HallOptions options, int code, string output, string errors) Parse(string line)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The split knows no quoting, so a value with a space in it cannot be tried here. An empty
        // line is handled apart because "".Split(' ') gives one empty argument, not none.
        string[] args = line.Length == 0 ? Array.Empty<string>() : line.Split(' ');
        HallOptions o = HallOptions.Parse(args, output, errors, out int code);
        return (o, code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The reason needs to be only a part of the error text. 99999999999 is above int.MaxValue
    /// (2147483647) and is refused like a word, and in "--screenshot --frames 5" the next option is
    /// not swallowed as the missing value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames expects a whole number above 0, not 'abc'")]
    [InlineData("--frames -5", "not '-5'")]
    [InlineData("--frames 0", "not '0'")]
    [InlineData("--frames 99999999999", "not '99999999999'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 5 --frames 6", "--frames is given twice")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--screenshot --frames 5", "--screenshot needs a value")]
    [InlineData("--screenshot=", "--screenshot needs a value")]
    [InlineData("--nope", "unknown option '--nope'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("shot.png", "unexpected argument 'shot.png'")]
    [InlineData("--press F", "--press expects KEY@FRAME")]
    [InlineData("--press Nokey@4", "--press expects KEY@FRAME")]
    [InlineData("--press 5@4", "--press expects KEY@FRAME")]
    [InlineData("--press F@0", "--press expects KEY@FRAME")]
    [InlineData("--startup-time=yes", "--startup-time takes no value")]
    [InlineData("--after-start 0", "--after-start expects a whole number above 0, not '0'")]
    [InlineData("--frames 5 --after-start 2", "--frames and --after-start exclude each other")]
    [InlineData("--measure 5", "--measure expects FIRST-LAST")]
    [InlineData("--measure 9-5", "--measure expects FIRST-LAST")]
    [InlineData("--measure 0-5", "--measure expects FIRST-LAST")]
    public void Unknown_flags_and_bad_values_end_with_the_reason_a_usage_line_and_code_2(string line, string reason)
    {
        var (o, code, output, errors) = Parse(line);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(reason, errors);
        Assert.Contains(HallOptions.Usage, errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_ends_with_code_0()
    {
        foreach (string flag in new[] { "--help", "-h" })
        {
            // The valid option in front shows that help also wins when it comes after other
            // options.
            var (o, code, output, errors) = Parse("--frames 5 " + flag);
            Assert.Null(o);
            Assert.Equal(0, code);
            Assert.StartsWith(HallOptions.Usage, output);
            Assert.Contains("--press KEY@FRAME", output);
            Assert.Equal("", errors);
        }
    }

    [Fact]
    public void Good_command_lines_give_their_options()
    {
        var o = Parse("--screenshot shot.png --frames=60 --press F@40 --press h@50").options;
        Assert.Equal(("shot.png", 60), (o.Screenshot, o.Frames));
        // F@40 becomes the pair (40, KeyCode.F), frame first. The lower-case h gives KeyCode.H, so
        // the key's case does not matter.
        Assert.Equal(new[] { (40, KeyCode.F), (50, KeyCode.H) }, o.Presses);
        // Without --frames the count is -1, which no command line can give, since values below 1
        // are refused.
        Assert.Equal(-1, Parse("--screenshot shot.png").options.Frames);
        o = Parse("--startup-time --file-mode").options;
        Assert.True(o.StartupTime && o.FileMode);
        o = Parse("--after-start 1 --measure 20-30 --frame-stamp").options;
        Assert.Equal((1, (20, 30), true), (o.AfterStart, o.Measure, o.FrameStamp));
        o = Parse("").options;
        Assert.Equal((-1, null, false), (o.Frames, o.Screenshot, o.StartupTime));
    }
}
