using System.Text;
using System.Text.Json;

namespace ArrowMerge.Game;

/// <summary>
/// The session file and the waiting block beside it, written and read field by field with the JSON writer and
/// reader alone: public fields in declaration order, enums as numbers, compact. The serializer would do the same
/// with its options, metadata and converters, about 1.6 MB of the menu's memory once the warm-up has run a save
/// through it, for four small records.
/// </summary>
/// <remarks>
/// Read as the serializer reads them: names as written (case counts, escapes allowed), unknown names skipped, a
/// name given twice taken the last time, an absent field left at its default; a null list, cell or boost entry
/// kept null for the caller to drop; a number that is not a whole 32-bit one, a string for a number or an enum,
/// or anything after the document is refused with a <see cref="JsonException"/>, as is text that is not JSON.
/// </remarks>
internal static class SessionJson
{
    private delegate T ReadValue<T>(ref Utf8JsonReader reader);

    public static void Write(Utf8JsonWriter writer, GameState.SerializedSessionState state)
    {
        writer.WriteStartObject();
        writer.WriteNumber("level"u8, state.level);
        writer.WriteBoolean("useBoostDialogShown"u8, state.useBoostDialogShown);
        writer.WritePropertyName("boostStatus"u8);
        if (state.boostStatus is { } boosts)
        {
            writer.WriteStartArray();
            foreach (var boost in boosts)
            {
                if (boost is null)
                {
                    writer.WriteNullValue();
                    continue;
                }

                writer.WriteStartObject();
                writer.WriteNumber("type"u8, (int)boost.type);
                writer.WriteNumber("payment"u8, (int)boost.payment);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }

        writer.WritePropertyName("gridState"u8);
        if (state.gridState is { } cells)
        {
            writer.WriteStartArray();
            foreach (var cell in cells)
            {
                if (cell is null)
                {
                    writer.WriteNullValue();
                    continue;
                }

                writer.WriteStartObject();
                writer.WriteNumber("number"u8, cell.number);
                WriteDirections(writer, cell.arrows);
                writer.WriteNumber("x"u8, cell.x);
                writer.WriteNumber("y"u8, cell.y);
                writer.WriteBoolean("isMasterBlock"u8, cell.isMasterBlock);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }

        writer.WriteEndObject();
    }

    public static void Write(Utf8JsonWriter writer, GameState.SerializedWaitingBlock block)
    {
        writer.WriteStartObject();
        writer.WriteString("session"u8, block.session);
        writer.WriteNumber("number"u8, block.number);
        WriteDirections(writer, block.arrows);
        writer.WriteEndObject();
    }

    /// <summary>The document's game; null for a document that is the JSON null.</summary>
    public static GameState.SerializedSessionState? ReadSession(string text) => ReadDocument(text, Session);

    /// <inheritdoc cref="ReadSession"/>
    public static GameState.SerializedWaitingBlock? ReadWaitingBlock(string text) => ReadDocument(text, WaitingBlock);

    private static void WriteDirections(Utf8JsonWriter writer, List<GridItem.Direction>? arrows)
    {
        writer.WritePropertyName("arrows"u8);
        if (arrows is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        foreach (var arrow in arrows)
        {
            writer.WriteNumberValue((int)arrow);
        }

        writer.WriteEndArray();
    }

    private static T? ReadDocument<T>(string text, ReadValue<T> read)
        where T : class
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        try
        {
            if (!reader.Read())
            {
                throw Refused("The document is empty", ref reader);
            }

            var value = Nullable(ref reader, read);
            if (reader.Read())
            {
                throw Refused("More follows the document", ref reader);
            }

            return value;
        }
        catch (JsonException e) when (e.GetType() != typeof(JsonException))
        {
            // The reader's own refusals (text that is not JSON) as the serializer gives them: a plain JsonException.
            throw new JsonException(e.Message, e);
        }
    }

    private static GameState.SerializedSessionState Session(ref Utf8JsonReader reader)
    {
        var state = new GameState.SerializedSessionState();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("level"u8))
            {
                state.level = Int(ref reader);
            }
            else if (reader.ValueTextEquals("useBoostDialogShown"u8))
            {
                state.useBoostDialogShown = Bool(ref reader);
            }
            else if (reader.ValueTextEquals("boostStatus"u8))
            {
                state.boostStatus = List(ref reader, static (ref Utf8JsonReader r) => Nullable(ref r, Boost)!)!;
            }
            else if (reader.ValueTextEquals("gridState"u8))
            {
                state.gridState = List(ref reader, static (ref Utf8JsonReader r) => Nullable(ref r, Cell)!)!;
            }
            else
            {
                reader.Skip();
            }
        }

        return state;
    }

    private static GameState.SerializedBoostStatus Boost(ref Utf8JsonReader reader)
    {
        var boost = new GameState.SerializedBoostStatus();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("type"u8))
            {
                boost.type = (BoostController.BoostType)Int(ref reader);
            }
            else if (reader.ValueTextEquals("payment"u8))
            {
                boost.payment = (BoostController.BoostPayment)Int(ref reader);
            }
            else
            {
                reader.Skip();
            }
        }

        return boost;
    }

    private static GridItem.Serialized Cell(ref Utf8JsonReader reader)
    {
        var cell = new GridItem.Serialized();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("number"u8))
            {
                cell.number = Int(ref reader);
            }
            else if (reader.ValueTextEquals("arrows"u8))
            {
                cell.arrows = Directions(ref reader)!;
            }
            else if (reader.ValueTextEquals("x"u8))
            {
                cell.x = Int(ref reader);
            }
            else if (reader.ValueTextEquals("y"u8))
            {
                cell.y = Int(ref reader);
            }
            else if (reader.ValueTextEquals("isMasterBlock"u8))
            {
                cell.isMasterBlock = Bool(ref reader);
            }
            else
            {
                reader.Skip();
            }
        }

        return cell;
    }

    private static GameState.SerializedWaitingBlock WaitingBlock(ref Utf8JsonReader reader)
    {
        var block = new GameState.SerializedWaitingBlock();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("session"u8))
            {
                reader.Read();
                block.session = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString()!,
                    JsonTokenType.Null => null!,
                    _ => throw Refused("session is not a string", ref reader),
                };
            }
            else if (reader.ValueTextEquals("number"u8))
            {
                block.number = Int(ref reader);
            }
            else if (reader.ValueTextEquals("arrows"u8))
            {
                block.arrows = Directions(ref reader)!;
            }
            else
            {
                reader.Skip();
            }
        }

        return block;
    }

    /// <summary>The object the reader is at, or null for a JSON null.</summary>
    private static T? Nullable<T>(ref Utf8JsonReader reader, ReadValue<T> read)
        where T : class => reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.StartObject => read(ref reader),
            _ => throw Refused("An object was expected", ref reader),
        };

    /// <summary>Moves to the next property's name; false at the object's end.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>The property's list; null for a JSON null.</summary>
    private static List<T>? List<T>(ref Utf8JsonReader reader, ReadValue<T> item)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Refused("A list was expected", ref reader);
        }

        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(item(ref reader));
        }

        return list;
    }

    private static List<GridItem.Direction>? Directions(ref Utf8JsonReader reader) =>
        List(ref reader, static (ref Utf8JsonReader r) => (GridItem.Direction)IntHere(ref r));

    private static int Int(ref Utf8JsonReader reader)
    {
        reader.Read();
        return IntHere(ref reader);
    }

    private static int IntHere(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)
            ? value
            : throw Refused("A whole 32-bit number was expected", ref reader);

    private static bool Bool(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Refused("true or false was expected", ref reader),
        };
    }

    private static JsonException Refused(string what, ref Utf8JsonReader reader) =>
        new(what + ", not " + reader.TokenType + ", at byte " + reader.TokenStartIndex + ".", null, null, reader.TokenStartIndex);
}
