/*
 * Checks the text format of a recorded run from both sides: a sample is written with ToText and
 * read back with Parse or Load, and damaged copies of it must be refused. Nearly all the tests
 * start from the one Sample recording, so its values also fix the line numbers and limits that the
 * expected messages quote. Every refusal is a FormatException, whether the cause is a bad value, a
 * file that is too big, bytes that are not text, or a missing file. The last tests cover the
 * decisions made from a recording: which pass is better, and whether the present levels can still
 * replay it.
 */
using System.Numerics;
using System.Text;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>The recording file: what it keeps, and how a bad one from elsewhere is refused.</summary>
public class RunRecordingTests
{
    /// <summary>
    /// A failed sample gets no prize and no finish step whatever is passed in, because the format
    /// refuses a failed run that has either. Changing a value here means changing the refusal cases
    /// too, since they search for this text and quote its lines.
    /// </summary>
    private static RunRecording Sample(bool passed = true, int prize = 40, int finish = 300) => new()
    {
        level = 2,
        levelFile = "level02.json",
        levelHash = "0123456789abcdef",
        seed = -12345,
        startNumber = 7,
        income = 1.05f,
        skin = 3,
        passed = passed,
        prize = passed ? prize : 0,
        finishStep = passed ? finish : 0,
        steps = 400,
        revives = [150],
        steering = [(0f, 0f), (RunRecording.StepTime(13), -0.37f), (RunRecording.StepTime(90), 1f)],
        path = [new PathPoint(0, new Vector3(0, 1.8f, 0), 7), new PathPoint(5, new Vector3(-0.1f, 1.8f, 1.05f), 12)],
    };

    /// <summary>
    /// Compares the texts first, then the fields one by one, since a field that ToText left out
    /// would be missing from both texts and go unnoticed.
    /// </summary>
    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var run = Sample();
        var back = RunRecording.Parse(Encoding.UTF8.GetBytes(run.ToText()));
        Assert.Equal(run.ToText(), back.ToText());
        Assert.Equal((2, "level02.json", -12345, 7, 1.05f, 3, true, 40, 300, 400),
            (back.level, back.levelFile, back.seed, back.startNumber, back.income, back.skin, back.passed, back.prize, back.finishStep, back.steps));
        Assert.Equal(run.steering, back.steering);
        Assert.Equal(run.revives, back.revives);
        Assert.Equal(run.path, back.path);
        // The steering holds each axis from its step on, exactly as recorded.
        var script = back.ToScript();
        // A step is 0.02 seconds, as step 90 is written as 1.8. The second entry starts at step
        // 13, or 0.26 seconds, so step 12 must still have the first axis.
        Assert.Equal(0f, script.AxisAt(RunRecording.StepTime(12)));
        Assert.Equal(-0.37f, script.AxisAt(RunRecording.StepTime(13)));
        // Step 399 is the last of the 400 steps. No entry follows the one at step 90, so its axis
        // holds to the end.
        Assert.Equal(1f, script.AxisAt(RunRecording.StepTime(399)));
    }

    [Theory]
    [InlineData("tally-run 1\n", "not a Tally run recording", "")]
    [InlineData("tally-run 1\n", "recorded by a newer Tally (format 2); this one replays format 1", "tally-run 2\n")]
    [InlineData("tally-run 1\n", "line 1: the format must be a whole number above 0", "tally-run 0\n")]
    [InlineData("seed -12345\n", "line 3: expected \"seed\", found \"number\"", "")]
    [InlineData("seed -12345\n", "line 3: seed takes a whole number", "seed 1e3\n")]
    [InlineData("level 2 level02.json", "line 2: \"../prefs.json\" is not a level file name", "level 2 ../prefs.json")]
    [InlineData("0123456789abcdef", "line 2: the level fingerprint must be 16 hexadecimal digits", "0123")]
    [InlineData("number 7\n", "line 4: number takes a whole number from 1", "number 0\n")]
    [InlineData("income 1.05\n", "line 5: income takes a number", "income NaN\n")]
    [InlineData("skin 3\n", "line 6: skin takes a whole number from 0 to 63", "skin 64\n")]
    [InlineData("result passed\n", "line 7: result is \"passed\" or \"failed\"", "result won\n")]
    [InlineData("finish 300\n", "line 10: the finish (step 500) comes after the end (step 400)", "finish 500\n")]
    [InlineData("result passed\n", "line 10: a failed run has no prize and no finish", "result failed\n")]
    [InlineData("revives 150\n", "line 11: a revive takes a whole number from 1 to 399", "revives 400\n")]
    [InlineData("revives 150\n", "line 11: revives must go forward", "revives 150 120\n")]
    [InlineData("1.8 1\n", "line 15: the axis takes a number from -1 to 1", "1.8 2\n")]
    [InlineData("1.8 1\n", "line 15: the time takes a number from 0 to 8", "9 1\n")]
    [InlineData("1.8 1\n", "line 15: steering times must not go back", "0.1 1\n")]
    [InlineData("0 0\n", "line 13: a steering line is \"seconds axis\"", "0 0 0\n")]
    [InlineData("5 -0.1", "line 18: path steps must go forward", "0 -0.1")]
    [InlineData("5 -0.1", "line 18: x takes a number", "5 1e30")]
    [InlineData("end\n", "ends before \"end\" (cut short?)", "")]
    [InlineData("end\n", "nothing may follow \"end\"", "end\nextra\n")]
    public void A_bad_recording_is_refused_with_one_line_naming_the_fault(string find, string expected, string replace)
    {
        string text = Sample().ToText();
        // If the sample no longer held this text, Replace would change nothing, and the parser
        // would be blamed for accepting a good recording.
        Assert.Contains(find, text);
        var e = Assert.Throws<FormatException>(() => RunRecording.Parse(Encoding.UTF8.GetBytes(text.Replace(find, replace)), "shared.run"));
        Assert.StartsWith("shared.run", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void An_oversized_or_binary_file_is_refused_before_it_is_read_as_a_run()
    {
        string dir = Directory.CreateTempSubdirectory("tally-run-").FullName;
        string big = Path.Combine(dir, "big.run");
        // The padding alone is as long as the limit, so with the run in front of it the file is
        // over. The message must speak of the size and not of text after "end", which shows that
        // the length is checked first.
        File.WriteAllText(big, Sample().ToText() + new string('#', RunRecording.MaxBytes));
        Assert.Contains("a recording is at most", Assert.Throws<FormatException>(() => RunRecording.Load(big)).Message);
        // The byte 0xff cannot occur in UTF-8, so decoding has to fail before any line is looked
        // at.
        var binary = Assert.Throws<FormatException>(() => RunRecording.Parse(new byte[] { 0x74, 0xff, 0xfe, 0x00 }, "x.run"));
        Assert.Equal("x.run: not a Tally run recording (not text)", binary.Message);
        // A missing file gives the same exception type as a bad one, so a caller of Load has one
        // kind of failure to handle.
        Assert.Contains("cannot be read", Assert.Throws<FormatException>(() => RunRecording.Load(Path.Combine(dir, "missing.run"))).Message);
    }

    [Fact]
    public void A_recording_saved_with_a_byte_order_mark_reads_as_without_one()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("tally-run-").FullName, "edited.run");
        // Imitates a text editor that puts a mark in front and ends lines with a carriage return
        // as well; neither may reach the parsed values.
        File.WriteAllText(file, Sample().ToText().Replace("\n", "\r\n"), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Makes sure the file really starts with the mark, or the test would prove nothing about
        // it.
        Assert.Equal(0xEF, File.ReadAllBytes(file)[0]);
        Assert.Equal(Sample().ToText(), RunRecording.Load(file).ToText());
    }

    [Theory]
    [InlineData(true, 40, 300, true, 39, 100, true)]   // a higher prize wins, however slow
    [InlineData(true, 40, 300, true, 40, 301, true)]   // the same prize: the quicker finish wins
    [InlineData(true, 40, 300, true, 40, 300, false)]  // a tie keeps the old one
    [InlineData(true, 40, 300, false, 0, 0, true)]     // any pass beats a failure
    [InlineData(false, 0, 0, false, 0, 0, false)]      // a failure is never a best pass
    public void The_best_pass_has_the_highest_prize_then_the_shortest_time(bool passed, int prize, int finish, bool oldPassed, int oldPrize, int oldFinish, bool better)
    {
        // The comparison is strict: 40 at step 300 beats 40 at step 301 but not another 40 at step
        // 300, so a repeated result never replaces the kept run.
        Assert.Equal(better, Sample(passed, prize, finish).IsBetterThan(Sample(oldPassed, oldPrize, oldFinish)));
    }

    /// <summary>
    /// The list is in level order, and level 2 is its second entry. The fingerprint there decides
    /// whether the level has changed, and a list shorter than the level number means that the level
    /// is not there at all.
    /// </summary>
    [Fact]
    public void A_run_on_changed_or_missing_levels_says_it_cannot_be_replayed()
    {
        var run = Sample();
        Assert.Null(run.WhyNotReplayable([("level01.json", "1111111111111111"), ("level02.json", "0123456789abcdef")]));
        Assert.Equal("level 2 has changed since the run was recorded, and this version of Tally cannot replay it",
            run.WhyNotReplayable([("level01.json", "1111111111111111"), ("level02.json", "fedcba9876543210")]));
        Assert.Equal("it was played on level 2, and this version of Tally has only 1",
            run.WhyNotReplayable([("level01.json", "1111111111111111")]));
    }
}
