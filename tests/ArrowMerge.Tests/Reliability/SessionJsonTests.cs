/*
 * Holds the game's SessionJson reader and writer against System.Text.Json's serializer, which
 * plays the reference: no test spells out an expected result, only that both sides agree. Writing
 * tests turn a state into text through Written and compare the strings. Reading tests hand one
 * text to both readers through Read, which turns a thrown exception into a value, and compare
 * first the errors and then the objects. Objects are compared by writing both out again the same
 * way, so a field read differently shows up as different text.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using ArrowMerge.Game;
using CsCheck;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The game writes and reads its session file and waiting block with the JSON reader and writer alone; players'
/// files were written by the serializer before. Both must agree on every document: the same bytes written, the
/// same state read, the same documents refused.
/// </summary>
public sealed class SessionJsonTests
{
    [Fact]
    public void The_game_writes_a_session_as_the_serializer_does()
    {
        // With no thread count given, CsCheck may run samples in parallel, so Written has to keep
        // its buffer and writer to itself.
        HostileDocuments.ValidState.Sample(state => Assert.Equal(HostileDocuments.Write(state), Written(state)));

        // Forms a game never writes but a file read in may hold, and text that must be escaped.
        var odd = new GameState.SerializedSessionState
        {
            level = int.MinValue,
            boostStatus = [null!, new() { type = (BoostController.BoostType)(-7), payment = (BoostController.BoostPayment)9 }],
            gridState = [null!, new GridItem.Serialized { arrows = null! }, new GridItem.Serialized { arrows = [GridItem.Direction.Center] }],
        };
        // Null entries inside the lists and a null list inside a block are covered here; the next
        // assertion covers the lists themselves being null.
        Assert.Equal(HostileDocuments.Write(odd), Written(odd));
        Assert.Equal(HostileDocuments.Write(new GameState.SerializedSessionState { boostStatus = null!, gridState = null! }), Written(new GameState.SerializedSessionState { boostStatus = null!, gridState = null! }));
        var block = new GameState.SerializedWaitingBlock { session = "a\"b\\<é>\u0001", number = -1, arrows = [GridItem.Direction.Top, (GridItem.Direction)12] };
        Assert.Equal(JsonSerializer.Serialize(block, TestJsonContext.Default.SerializedWaitingBlock), Written(block));
    }

    [Fact]
    public void The_game_reads_every_session_document_as_the_serializer_does()
    {
        HostileDocuments.Mutated.Sample(ReadsAlike);
        HostileDocuments.Hostile.Sample(ReadsAlike, iter: 30);
        // Decoding replaces invalid UTF-8 with U+FFFD, so both readers get the same string and
        // byte-level damage is not compared here.
        HostileDocuments.RandomBytes.Sample(bytes => ReadsAlike(Encoding.UTF8.GetString(bytes)));
    }

    /// <summary>
    /// Each case pins a rule the readers could disagree on. Of "level":2,"level":5 the serializer
    /// keeps the last, 5; 2147483648 is one more than an int holds, so it throws, and the game's
    /// reader must throw the same type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("3")]
    [InlineData("{}")]
    [InlineData("{} {}")]
    [InlineData("{}x")]
    [InlineData("{\"level\":2} ")]
    [InlineData("{\"level\":2,}")]
    [InlineData("{\"level\":2 /* two */}")]
    [InlineData("{\"level\":2,\"level\":5}")]
    [InlineData("{\"Level\":2}")]
    [InlineData("{\"lev\\u0065l\":2}")]
    [InlineData("{\"level\":2.0}")]
    [InlineData("{\"level\":2e1}")]
    [InlineData("{\"level\":\"2\"}")]
    [InlineData("{\"level\":null}")]
    [InlineData("{\"level\":2147483648}")]
    [InlineData("{\"useBoostDialogShown\":1}")]
    [InlineData("{\"useBoostDialogShown\":null}")]
    [InlineData("{\"boostStatus\":null,\"gridState\":null}")]
    [InlineData("{\"boostStatus\":{}}")]
    [InlineData("{\"boostStatus\":[null,{\"type\":\"Rotate\"}]}")]
    [InlineData("{\"boostStatus\":[null,{\"type\":-3,\"payment\":7,\"extra\":[[{}]]}]}")]
    [InlineData("{\"gridState\":[null,{\"arrows\":null},{\"arrows\":[null]}]}")]
    [InlineData("{\"gridState\":[{\"number\":3,\"arrows\":[1,-4,99],\"x\":-1,\"y\":9,\"isMasterBlock\":true,\"more\":{\"a\":[1,{\"b\":null}]}}]}")]
    [InlineData("{\"gridState\":[{\"arrows\":[1.5]}]}")]
    [InlineData("{\"gridState\":[1]}")]
    [InlineData("{\"gridState\":[[]]}")]
    [InlineData("{\"gridState\":[{\"x\":1}],\"gridState\":[]}")]
    [InlineData("{\"unknown\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void An_edge_document_reads_as_the_serializer_reads_it(string text) => ReadsAlike(text);

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"session\":null,\"number\":3}")]
    [InlineData("{\"session\":3}")]
    [InlineData("{\"session\":\"ab\",\"number\":\"3\",\"arrows\":[2]}")]
    [InlineData("{\"session\":\"a\\u0062\",\"number\":7,\"arrows\":[0,5],\"extra\":{}}")]
    [InlineData("{\"session\":\"ab\",\"arrows\":null}")]
    [InlineData("{\"session\":\"ab\",\"arrows\":[\"Top\"]}")]
    [InlineData("{\"session\":\"ab\"} 1")]
    public void A_waiting_block_reads_as_the_serializer_reads_it(string text)
    {
        var (mine, myError) = Read(() => SessionJson.ReadWaitingBlock(text));
        var (theirs, theirError) = Read(() => JsonSerializer.Deserialize(text, TestJsonContext.Default.SerializedWaitingBlock));
        // This comes first because a refused text and the document "null" both leave a null value;
        // only the error tells them apart.
        Assert.Equal(theirError, myError);
        Assert.Equal(
            theirs is null ? "null" : JsonSerializer.Serialize(theirs, TestJsonContext.Default.SerializedWaitingBlock),
            mine is null ? "null" : JsonSerializer.Serialize(mine, TestJsonContext.Default.SerializedWaitingBlock));
    }

    /// <summary>
    /// Demands the same outcome from both readers, whether that is a state, null or an exception.
    /// Messages and positions in the text are not compared.
    /// </summary>
    private static void ReadsAlike(string text)
    {
        var (mine, myError) = Read(() => SessionJson.ReadSession(text));
        var (theirs, theirError) = Read(() => JsonSerializer.Deserialize(text, TestJsonContext.Default.SerializedSessionState));
        Assert.Equal(theirError, myError);
        Assert.Equal(theirs is null ? "null" : HostileDocuments.Write(theirs), mine is null ? "null" : HostileDocuments.Write(mine));
    }

    /// <summary>The value read, or the name of the exception's type (null when none was thrown).</summary>
    private static (T? Value, string? Error) Read<T>(Func<T?> read)
        where T : class
    {
        try
        {
            return (read(), null);
        }
        catch (Exception e)
        {
            // The exact type name counts: an exception derived from JsonException is a difference,
            // even though a catch for JsonException would take both.
            return (null, e.GetType().Name);
        }
    }

    private static string Written(GameState.SerializedSessionState state) => Written(writer => SessionJson.Write(writer, state));

    private static string Written(GameState.SerializedWaitingBlock block) => Written(writer => SessionJson.Write(writer, block));

    /// <summary>
    /// Runs either Write overload against a fresh in-memory buffer and returns the bytes as text.
    /// </summary>
    private static string Written(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read: disposing flushes what it still
        // holds, and without that the text would come out short or empty.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            write(writer);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
