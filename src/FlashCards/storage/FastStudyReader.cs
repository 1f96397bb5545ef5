/*
 * Parses the JSON bytes of one card study record in a single forward pass, without reflection or a
 * text copy. SaveManager hands the method to its card study saver as FastRead. A null result means
 * only that this parser gave up, never that the record is absent. No state is kept between calls.
 */
using System.Text.Json;
using FlashCards.Data;

namespace Norvane.FlashCards.Save;

/// <summary>A direct reader of the card study record's stored shape, for the list rebuilds that read every
/// card of a deck. It accepts only the plain shape (numbers for every member, unknown members skipped) and
/// gives up on anything else, so the general reader decides those files.</summary>
internal static class FastStudyReader
{
    public static CardStudySave? TryReadCardStudy(byte[] data)
    {
        try
        {
            var span = data.AsSpan();
            // Utf8JsonReader rejects a byte-order mark as invalid JSON, so a leading one is cut
            // off first.
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            var record = new CardStudySave();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                    return reader.Read() ? null : record;
                if (reader.TokenType != JsonTokenType.PropertyName) return null;
                // Taken before the next Read, which replaces ValueSpan with the member's value.
                var name = reader.ValueSpan;
                var escaped = reader.ValueIsEscaped;
                if (!reader.Read()) return null;
                // ValueSpan holds raw bytes, so an escaped spelling of a known name would match
                // nothing below and its value would be lost silently.
                if (escaped)
                {
                    return null;
                }
                // A null leaves the member as it was: the constructor's value, or that of an
                // earlier duplicate.
                if (reader.TokenType == JsonTokenType.Null) continue;
                // False for numbers that don't fit, such as -1, 1.5 or 4294967296; a quoted "7"
                // throws InvalidOperationException instead, caught below.
                if (name.SequenceEqual("cardId"u8)) { if (!reader.TryGetUInt32(out record.cardId)) return null; }
                else if (name.SequenceEqual("seenTime"u8)) { if (!reader.TryGetUInt64(out record.seenTime)) return null; }
                else if (name.SequenceEqual("easeFactor"u8)) { if (!reader.TryGetUInt32(out record.easeFactor)) return null; }
                else if (name.SequenceEqual("learningStep"u8)) { if (!reader.TryGetUInt32(out record.learningStep)) return null; }
                else if (name.SequenceEqual("lapseStep"u8)) { if (!reader.TryGetUInt32(out record.lapseStep)) return null; }
                else if (name.SequenceEqual("lastSeenTime"u8))
                {
                    if (!reader.TryGetInt64(out var binary)) return null;
                    record.LastSeenBinary = binary;
                }
                else if (name.SequenceEqual("currentInterval"u8)) { if (!reader.TryGetUInt32(out record.currentInterval)) return null; }
                else if (name.SequenceEqual("status"u8))
                {
                    if (!reader.TryGetByte(out var status)) return null;
                    record.status = (CardStatus)status;
                }
                else if (name.SequenceEqual("delayAnswer"u8)) { if (!reader.TryGetUInt32(out record.delayAnswer)) return null; }
                else
                {
                    // Jumps over a whole nested object or array; otherwise its inner names and
                    // closing brace would be taken for the record's own.
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.Number) return null;
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
