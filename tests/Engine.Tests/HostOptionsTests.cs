/*
 * Tests HostOptions, which parses the host's command line. TryParse takes the arguments and the
 * scene names it may accept, and gives back options or an error text; Ok wraps the cases that must
 * succeed. The tests cover the defaults, the values read, the refusals with their reasons and the
 * usage text.
 */
using Engine;
using Xunit;

namespace Engine.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// The one scene name the parser is told of, so "sample" passes and "Gameplay" is refused.
    /// </summary>
    static readonly string[] Scenes = { "sample" };

    /// <summary>
    /// Hands the parser's error to the assertion as its message, so an unexpected refusal shows its
    /// reason.
    /// </summary>
    static HostOptions Ok(params string[] args)
    {
        Assert.True(HostOptions.TryParse(args, Scenes, out var o, out var error), error);
        return o;
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Ok();
        // Frames is 0 without --frames. The option itself refuses 0, so that value can only mean
        // that no count was given.
        Assert.Equal((720, 1280, 0), (o.Width, o.Height, o.Frames));
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Scene);
        Assert.False(o.NoAudio || o.Help || o.Version || o.TestBuild);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The value -42 is accepted although it starts with a dash, and the .PNG ending passes in
        // capitals with its case kept.
        var o = Ok("--data-dir", "/tmp/my data", "--seed", "-42", "--frames", "90", "--screenshot", "out/Shot.PNG",
                   "--size", "540x960", "--no-audio", "--scene", "sample", "--help", "--version", "--test-build");
        Assert.Equal("/tmp/my data", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(90, o.Frames);
        Assert.Equal("out/Shot.PNG", o.Screenshot);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.True(o.NoAudio && o.Help && o.Version && o.TestBuild);
        Assert.Equal("sample", o.Scene);
        // Width and Height cannot tell a typed 720x1280 from the default, so SizeGiven carries
        // that difference.
        Assert.True(o.SizeGiven);
        Assert.False(Ok().SizeGiven);
        Assert.Equal("en", Ok("--lang", "en").Lang);
        Assert.Null(Ok().Lang);
        // Record and replay are parsed in separate calls because the parser refuses them together.
        Assert.Equal("runs/a.rec", Ok("--record", "runs/a.rec").Record);
        Assert.Equal("bug 17.rec", Ok("--replay", "bug 17.rec").Replay);
    }

    /// <summary>
    /// A row starts with text the error must contain, followed by the arguments. An option name is
    /// not taken as a value, so "--data-dir --no-audio" lacks one, and an empty value counts as
    /// missing too. 99999999999 is refused because it overflows a 32-bit int, and 10x20 is well
    /// formed but too small.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fullscreen")]
    [InlineData("unexpected argument", "sample")]
    [InlineData("unexpected argument", "-h")]
    [InlineData("needs a value", "--seed")]
    [InlineData("needs a value", "--data-dir", "--no-audio")]
    [InlineData("needs a value", "--data-dir", "")]
    [InlineData("whole number", "--seed", "12a")]
    [InlineData("whole number", "--seed", "99999999999")]
    [InlineData("at least 1", "--frames", "0")]
    [InlineData("at least 1", "--frames", "-5")]
    [InlineData("at least 1", "--frames", "1.5")]
    [InlineData(".png", "--screenshot", "shot.jpg")]
    [InlineData("WIDTHxHEIGHT", "--size", "720")]
    [InlineData("WIDTHxHEIGHT", "--size", "720x")]
    [InlineData("WIDTHxHEIGHT", "--size", "x1280")]
    [InlineData("WIDTHxHEIGHT", "--size", "10x20")]
    [InlineData("WIDTHxHEIGHT", "--size", "720x99999")]
    [InlineData("WIDTHxHEIGHT", "--size", "-720x1280")]
    [InlineData("unknown scene", "--scene", "Gameplay")]
    [InlineData("given twice", "--frames", "5", "--frames", "6")]
    [InlineData("given twice", "--no-audio", "--no-audio")]
    [InlineData("needs a value", "--replay")]
    [InlineData("zh or en", "--lang", "fr")]
    [InlineData("cannot be used together", "--record", "a.rec", "--replay", "b.rec")]
    [InlineData("leave out --seed", "--replay", "b.rec", "--seed", "3")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, Scenes, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_usage_lists_every_option()
    {
        var usage = HostOptions.Usage("TimberIsland");
        foreach (var opt in new[] { "--help", "--version", "--data-dir", "--seed", "--frames", "--screenshot", "--size", "--no-audio", "--scene", "--record", "--replay", "--lang" })
            Assert.Contains(opt, usage);
    }
}
