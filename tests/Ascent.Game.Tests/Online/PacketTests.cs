/*
 * Pins down the byte and text formats of the packets players exchange, and how their readers treat
 * damaged input. Write and Read wrap the stream-based serialisers so that a test can compare whole
 * byte arrays. The binary readers must answer bad data with InvalidDataException and nothing else,
 * while the round state reader returns false. A final test covers two small helpers, for picture
 * addresses and timestamps.
 */
using System.Text;
using Ascent.Game.Online;

namespace Ascent.Game.Tests.Online;

public sealed class PacketTests
{
    /// <summary>
    /// Returns what was really written and passes on the length the writer claims, so a test can
    /// compare the two.
    /// </summary>
    static byte[] Write(Func<Stream, object, int> writer, object value, out int reported)
    {
        using var stream = new MemoryStream();
        reported = writer(stream, value);
        return stream.ToArray();
    }

    static object Read(Func<Stream, int, object> reader, byte[] payload) => reader(new MemoryStream(payload), payload.Length);

    [Fact]
    public void Score_data_is_ten_big_endian_bytes_and_round_trips()
    {
        var bytes = Write(ScoreData.SerializeScoreData, new ScoreData(21, 3), out var reported);
        // 21 is 00000015 and 3 is 00000003, each four bytes with the highest first, followed by
        // two zero bytes.
        Assert.Equal(Convert.FromHexString("00000015000000030000"), bytes);
        Assert.Equal(10, reported);
        Assert.Equal(new ScoreData(21, 3), Read(ScoreData.DeserializeScoreData, bytes));

        var negative = Write(ScoreData.SerializeScoreData, new ScoreData(-7, int.MinValue), out _);
        Assert.Equal(new ScoreData(-7, int.MinValue), Read(ScoreData.DeserializeScoreData, negative));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(11)]
    public void Score_data_of_any_other_length_is_a_bad_packet(int length)
    {
        Assert.Throws<InvalidDataException>(() => Read(ScoreData.DeserializeScoreData, new byte[length]));
    }

    [Fact]
    public void Score_data_whose_stream_ends_early_is_a_bad_packet()
    {
        // The declared length of 10 is right but the stream holds only 4 bytes, so the reader must
        // notice a short read and not trust the length alone.
        Assert.Throws<InvalidDataException>(() => ScoreData.DeserializeScoreData(new MemoryStream(new byte[4]), 10));
    }

    static SwapPacket RoundTrip(SwapPacket packet, out byte[] bytes)
    {
        bytes = Write(SwapPacket.SerializeSwapPacketData, packet, out var reported);
        Assert.Equal(bytes.Length, reported);
        return (SwapPacket)Read(SwapPacket.DeserializeSwapPacketData, bytes);
    }

    [Fact]
    public void A_swap_packet_travels_in_wire_order_and_round_trips_with_empty_fields()
    {
        var back = RoundTrip(new SwapPacket { losingPlayer = "Ana", winningPlayer = "Ben", losingCardKey = "0_3", winningCardKey = "" }, out var bytes);
        // The text sits between a two-byte length and three zero bytes, hence the 5 taken off. Its
        // order is losing card, losing player, winning card, winning player, which differs from
        // the order in the initialiser.
        Assert.Equal("0_3,Ana,,Ben", Encoding.UTF8.GetString(bytes, 2, bytes.Length - 5));
        Assert.Equal([0, 12], bytes[..2]);
        Assert.Equal([0, 0, 0], bytes[^3..]);
        Assert.Equal(("Ana", "Ben", "0_3", ""), (back.losingPlayer, back.winningPlayer, back.losingCardKey, back.winningCardKey));

        var blank = RoundTrip(new SwapPacket(), out var blankBytes);
        // Four empty fields still need three commas, and 3 plus the 5 framing bytes gives 8.
        Assert.Equal(8, blankBytes.Length);
        Assert.Equal("", blank.winningPlayer);
    }

    [Fact]
    public void Non_ascii_names_are_sized_in_utf8_bytes_and_commas_cannot_shift_the_fields()
    {
        var back = RoundTrip(new SwapPacket { losingPlayer = "Ëndrit", winningPlayer = "Smith, John", losingCardKey = "2_13", winningCardKey = "15" }, out var bytes);
        // A comma inside a name is sent as the look-alike U+201A, since a real one would split the
        // name into two fields. It is not turned back on reading. Both it and Ë take more than one
        // byte, so the text has 26 characters but 29 bytes.
        var text = "2_13,Ëndrit,15,Smith\u201A John";
        Assert.Equal(Encoding.UTF8.GetByteCount(text), bytes[0] << 8 | bytes[1]);
        Assert.Equal(Encoding.UTF8.GetByteCount(text) + 5, bytes.Length);
        Assert.Equal("Ëndrit", back.losingPlayer);
        Assert.Equal("Smith\u201A John", back.winningPlayer);
        Assert.Equal("15", back.winningCardKey);
    }

    /// <summary>
    /// Builds a payload by hand; the declared length can be made to disagree with the text to
    /// imitate a damaged packet.
    /// </summary>
    static byte[] SwapPayload(string text, int? declared = null)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var l = declared ?? body.Length;
        return [(byte)(l >> 8), (byte)l, .. body, 0, 0, 0];
    }

    [Fact]
    public void A_swap_text_with_fewer_than_four_fields_reads_the_rest_as_empty()
    {
        var p = (SwapPacket)Read(SwapPacket.DeserializeSwapPacketData, SwapPayload("0_3,Ana"));
        Assert.Equal(("0_3", "Ana", "", ""), (p.losingCardKey, p.losingPlayer, p.winningCardKey, p.winningPlayer));
    }

    /// <summary>
    /// In order: no bytes at all, too few for the 5 framing bytes, a length beyond the 12 bytes of
    /// text, a length short of them, and a correct length over bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<byte[]> BadSwapPayloads() => new()
    {
        new byte[] { },
        new byte[] { 0, 0, 0, 0 },
        SwapPayload("0_3,Ana,,Ben", declared: 40),
        SwapPayload("0_3,Ana,,Ben", declared: 3),
        new byte[] { 0, 2, 0xC3, 0x28, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BadSwapPayloads))]
    public void A_swap_payload_whose_length_disagrees_or_whose_text_is_not_utf8_is_a_bad_packet(byte[] payload)
    {
        Assert.Throws<InvalidDataException>(() => Read(SwapPacket.DeserializeSwapPacketData, payload));
    }

    [Fact]
    public void The_round_state_travels_as_its_json_text()
    {
        var json = new RoundStatePacket(2, 1).ToJson();
        Assert.Equal("{\"playerWithTurn\":2,\"seniorPlayer\":1}", json);
        Assert.True(RoundStatePacket.TryFromJson(json, out var back));
        Assert.Equal(new RoundStatePacket(2, 1), back);
        // Keys are written in a fixed order but may be read in either.
        Assert.True(RoundStatePacket.TryFromJson("{\"seniorPlayer\":3,\"playerWithTurn\":0}", out var reordered));
        Assert.Equal(new RoundStatePacket(0, 3), reordered);
    }

    /// <summary>
    /// Both numbers are required and must be JSON numbers, so "2" in quotes is refused. Null, empty
    /// and cut-off texts give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"playerWithTurn\":2}")]
    [InlineData("{\"playerWithTurn\":\"2\",\"seniorPlayer\":1}")]
    [InlineData("[1,2]")]
    [InlineData("{\"playerWithTurn\":2,")]
    [InlineData("null")]
    public void A_text_that_is_no_round_state_is_refused(string? json)
    {
        Assert.False(RoundStatePacket.TryFromJson(json, out _));
    }

    [Fact]
    public void Random_bytes_never_break_the_readers()
    {
        // The fixed seed gives the same payloads on every run, so a failure can be repeated.
        var random = new Random(66);
        for (var i = 0; i < 20_000; i++)
        {
            var payload = new byte[random.Next(0, 40)];
            random.NextBytes(payload);
            if (payload.Length >= 2 && random.Next(2) == 0)
            {
                // Often give the swap reader a consistent length so that it reaches the text.
                payload[0] = (byte)((payload.Length - 5) >> 8);
                // A 20-byte payload declares 15 here, which matches its text. Below 5 bytes the
                // subtraction goes negative and the casts wrap to a large length, which the reader
                // must refuse too.
                payload[1] = (byte)(payload.Length - 5);
            }
            foreach (var reader in new Func<Stream, int, object>[] { ScoreData.DeserializeScoreData, SwapPacket.DeserializeSwapPacketData })
            {
                try
                {
                    // A random payload may happen to be valid, so a result is as acceptable as
                    // InvalidDataException; any other exception fails the test.
                    Assert.NotNull(Read(reader, payload));
                }
                catch (InvalidDataException)
                {
                }
            }
            RoundStatePacket.TryFromJson(Encoding.UTF8.GetString(payload), out _);
            // The valid opening takes the parser past the first key, and Latin-1 maps every byte
            // to a character, so the random part arrives unreduced.
            RoundStatePacket.TryFromJson("{\"playerWithTurn\":" + Encoding.Latin1.GetString(payload), out _);
        }
    }

    [Fact]
    public void A_profile_picture_address_escapes_the_id_and_falls_back_to_the_placeholder()
    {
        // Both addresses are static settings, so they are set before the lookups that use them.
        UtilityFunctions.DefaultPictureUrl = "https://pictures.invalid/default.png";
        UtilityFunctions.ProfilePictureEndpoint = "https://graph.invalid/{0}/picture?width=400&height=400";
        Assert.Equal("https://pictures.invalid/default.png", UtilityFunctions.GetUrlForProfilePhoto(""));
        Assert.Equal("https://pictures.invalid/default.png", UtilityFunctions.GetUrlForProfilePhoto(null));
        Assert.Equal("https://graph.invalid/12345/picture?width=400&height=400", UtilityFunctions.GetUrlForProfilePhoto("12345"));
        // The slash, question mark and equals sign are escaped, so an id cannot change the path or
        // add a query of its own.
        Assert.Equal("https://graph.invalid/..%2Fx%3Fa%3D1/picture?width=400&height=400", UtilityFunctions.GetUrlForProfilePhoto("../x?a=1"));
        // The timestamp counts milliseconds from the start of 1970, so 1500 is one and a half
        // seconds later.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, 500), UtilityFunctions.TimestampToDateTime(1500));
    }
}
