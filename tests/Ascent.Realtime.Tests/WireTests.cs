/*
 * Checks the binary value format by writing values with WireWriter and reading the bytes back with
 * WireReader. The tests cover faithful round trips, the sharing of short strings between readers,
 * and the refusal of bad input. Hand-made and random frames go straight to the reader, where
 * WireFormatException is the one accepted failure.
 */
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Tests;

public sealed class WireTests
{
    /// <summary>
    /// ExpectEnd follows the read so that a value which leaves bytes of its own frame unread also
    /// fails the test.
    /// </summary>
    static object? RoundTrip(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.ToArray());
        var back = r.ReadValue();
        r.ExpectEnd();
        return back;
    }

    [Fact]
    public void Every_value_kind_round_trips()
    {
        Assert.Null(RoundTrip(null));
        Assert.Equal(int.MinValue, RoundTrip(int.MinValue));
        Assert.Equal(-1L, RoundTrip(-1L));
        Assert.Equal(true, RoundTrip(true));
        Assert.Equal("ë ç — ♠♥♦♣", RoundTrip("ë ç — ♠♥♦♣"));
        Assert.Equal(["a", "", "0_3"], (string[])RoundTrip(new[] { "a", "", "0_3" })!);
        Assert.Equal(new ActorRef(7), RoundTrip(new ActorRef(7)));
        // The value read back was built from the frame, so this holds only while CustomValue
        // equality compares the bytes by content.
        Assert.Equal(new CustomValue(65, [1, 2, 3]), RoundTrip(new CustomValue(65, [1, 2, 3])));
        var table = (PropertyTable)RoundTrip(new PropertyTable { { "z", 1 }, { "a", new PropertyTable { { "n", null } } } })!;
        // Keys come back in the order they were added, z before a, not sorted.
        Assert.Equal(["z", "a"], table.Keys);
        Assert.True(((PropertyTable)table["a"]!).ContainsKey("n"));
    }

    static string ReadText(string text)
    {
        var w = new WireWriter();
        w.WriteValue(text);
        return (string)new WireReader(w.ToArray()).ReadValue()!;
    }

    /// <summary>
    /// Short ASCII texts read from different frames are one string; texts that share a slot, long ones
    /// and ones outside ASCII still read as written, and bad UTF-8 is still refused.
    /// </summary>
    [Fact]
    public void Short_texts_are_shared_between_frames_and_still_read_as_written()
    {
        // Assert.Same compares references. Each ReadText call writes its own frame and makes its
        // own reader, so one instance can only come from a store that outlives the reader.
        Assert.Same(ReadText("0_3"), ReadText("0_3"));
        Assert.Same(ReadText("cards_alice"), ReadText("cards_alice"));
        // More texts than slots: each one read back is the text written, wherever it was kept.
        var texts = Enumerable.Range(0, 5000).Select(i => "k" + i).ToList();
        foreach (var text in texts)
            Assert.Equal(text, ReadText(text));
        // The second pass looks up texts after later ones may have taken their slots, so a slot
        // hit that skipped comparing the content would return the wrong text here.
        foreach (var text in texts)
            Assert.Equal(text, ReadText(text));
        Assert.Equal("", ReadText(""));
        Assert.Equal("ë_3", ReadText("ë_3"));
        // Each x is one byte in UTF-8, so this is one byte over the limit, and the two reads below
        // must give separate strings.
        var longText = new string('x', ShortTextCache.MaxBytes + 1);
        Assert.Equal(longText, ReadText(longText));
        Assert.NotSame(ReadText(longText), ReadText(longText));
        // In UTF-8 the byte 0xC3 must be followed by a byte from 0x80 to 0xBF, and 0x28 is not
        // one.
        Assert.Throws<WireFormatException>(() => new WireReader(new byte[] { (byte)WireTag.String, 3, (byte)'a', 0xC3, 0x28 }).ReadValue());
    }

    [Fact]
    public void Readers_on_several_threads_sharing_short_texts_each_read_what_was_written()
    {
        // Holds 1500 different texts, each in two frames: entries 0 and 1500 both carry "u0".
        // Threads therefore meet on the same texts through different byte arrays.
        var frames = Enumerable.Range(0, 3000).Select(i =>
        {
            var w = new WireWriter();
            w.WriteValue("u" + i % 1500);
            return (Text: "u" + i % 1500, Frame: w.ToArray());
        }).ToArray();
        var wrong = 0;
        // Mismatches are counted with Interlocked, since the loop bodies may run at once, and
        // asserted after all 8 × 20 × 3000 reads are done.
        Parallel.For(0, 8, t =>
        {
            for (var round = 0; round < 20; round++)
                foreach (var (text, frame) in frames)
                    if ((string)new WireReader(frame).ReadValue()! != text)
                        Interlocked.Increment(ref wrong);
        });
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void Values_without_a_wire_form_and_too_deep_tables_are_refused_when_writing()
    {
        Assert.Throws<WireFormatException>(() => new WireWriter().WriteValue(3.5));
        var deep = new PropertyTable();
        var t = deep;
        // Hangs MaxDepth + 1 tables below the outer one, so the nesting passes the limit whichever
        // way the outer table is counted.
        for (var i = 0; i < WireWriter.MaxDepth + 1; i++)
        {
            var inner = new PropertyTable();
            t["x"] = inner;
            t = inner;
        }
        Assert.Throws<WireFormatException>(() => new WireWriter().WriteValue(deep));
    }

    /// <summary>
    /// Cases include an empty frame, a string that claims 5 bytes but has one, a table that names
    /// the key k twice, and a custom value that claims 10 bytes but has two.
    /// </summary>
    public static TheoryData<byte[]> BadFrames() => new()
    {
        new byte[] { },
        new byte[] { 99 },
        new byte[] { (byte)WireTag.Int32, 0, 0 },
        new byte[] { (byte)WireTag.String, 5, (byte)'a' },
        new byte[] { (byte)WireTag.String, 2, 0xC3, 0x28 },
        new byte[] { (byte)WireTag.StringArray, 0xFF, 0xFF, 0xFF, 0xFF, 0x07 },
        new byte[] { (byte)WireTag.Table, 2, 1, (byte)'k', 0, 1, (byte)'k', 0 },
        new byte[] { (byte)WireTag.Custom, 65, 0x80, 0x80, 0x80, 0x80, 0x80 },
        new byte[] { (byte)WireTag.Custom, 65, 10, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Short_garbled_or_lying_frames_end_in_a_format_error(byte[] frame)
    {
        Assert.Throws<WireFormatException>(() => new WireReader(frame).ReadValue());
    }

    [Fact]
    public void Random_bytes_never_break_the_reader()
    {
        // The fixed seed makes a failing frame come up again on the next run.
        var random = new Random(4);
        for (var i = 0; i < 20_000; i++)
        {
            var frame = new byte[random.Next(0, 64)];
            random.NextBytes(frame);
            // A random byte is below 10 only about 4% of the time; this raises the share of such
            // first bytes to over half.
            if (frame.Length > 0 && random.Next(2) == 0)
                frame[0] = (byte)random.Next(0, 10);
            try
            {
                var r = new WireReader(frame);
                // There is no assertion: the test passes when each frame is read to its end or
                // refused with WireFormatException. Another exception type fails it, and a read
                // that does not advance would hang it.
                while (!r.AtEnd)
                    r.ReadValue();
            }
            catch (WireFormatException)
            {
            }
        }
    }
}
