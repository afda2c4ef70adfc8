/*
 * Turns the bytes of an upload into a ParsedUpload, or into the message that says why it was
 * refused. The body is read first as an object of string members; then each bundle text that is
 * not empty is parsed as a JSON document of its own and its records are read one by one. The
 * helpers report a problem by throwing the private UploadFormatException, which Parse turns into a
 * result, so they have to be called inside its try. The first problem ends the reading, and no
 * partly read upload is returned.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;
using Backend.EventCollection.Wire;

namespace Backend.EventCollection;

/// <summary>
/// Reads an upload body and the two bundle texts nested in it. The form is strict: every member present, each once,
/// every value a string, no other members, so a client that drifts from the form hears about it at once.
/// </summary>
public static class UploadParser
{
    private const int NameEchoLimit = 60;
    /// <summary>
    /// The limit holds for each document separately: to the body's parser a bundle is just a
    /// string, and its own document starts again at depth 0. A valid bundle nests three levels
    /// (object, list, record); nesting beyond 16 raises a JsonException, which ParseJson turns into
    /// a refusal.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16 };

    public static UploadParseResult Parse(ReadOnlyMemory<byte> body) => Parse(body, null, null);

    /// <param name="eventSequence">The upload's <see cref="UploadSequence.EventHeader"/>, when it has one.</param>
    /// <param name="revenueSequence">The upload's <see cref="UploadSequence.RevenueHeader"/>, when it has one.</param>
    public static UploadParseResult Parse(ReadOnlyMemory<byte> body, string? eventSequence, string? revenueSequence)
    {
        // a byte-order mark says UTF-8, which the body is anyway
        if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            // The body is read before the headers, so when both are wrong the answer names the
            // body's problem. A sequence is checked and kept even when its bundle is null.
            var upload = ParseBody(body) with
            {
                EventSequence = Sequence(eventSequence, UploadSequence.EventHeader),
                RevenueSequence = Sequence(revenueSequence, UploadSequence.RevenueHeader),
            };
            return new UploadParseResult(upload, null);
        }
        catch (UploadFormatException e)
        {
            return new UploadParseResult(null, e.Message) { RefusedBundle = e.Bundle, RefusedRecord = e.Record };
        }
    }

    private static UploadSequence? Sequence(string? header, string name)
    {
        // Only an absent header gives null; one that is present but empty goes to TryParse like
        // any other text.
        if (header is null) return null;
        if (!UploadSequence.TryParse(header, out var sequence))
        {
            throw new UploadFormatException($"The header {name} must read STREAM:FIRST (letters, digits and hyphens, then a number), not \"{Echo(header)}\".");
        }
        return sequence;
    }

    private static ParsedUpload ParseBody(ReadOnlyMemory<byte> body)
    {
        if (body.IsEmpty)
        {
            throw new UploadFormatException("The body is empty; expected a JSON object with the string members "
                + string.Join(", ", AWSEventCollectionsDto.Fields) + ".");
        }

        // the bundles are JSON texts inside string members: each is unescaped once, straight to UTF-8, and parsed
        // from there, never held as a UTF-16 string; the body document is parsed in place
        ReadOnlyMemory<byte>[] bundles;
        // What leaves this block is ReadUtf8's copies and not elements, which cannot be read once
        // their document is disposed.
        using (var document = ParseJson(() => JsonDocument.Parse(body, JsonOptions), "The body"))
        {
            // The values come back in the order of Fields, not of the JSON text, and the indexes
            // below lean on it: 0 is the event bundle, 1 DynamicEventBundle, 2 the revenue bundle.
            // Reordering Fields would send a text to the wrong parser.
            bundles = ReadMembers(document.RootElement, "The body", AWSEventCollectionsDto.Fields, ReadUtf8);
        }

        if (bundles[1].Length != 0)
        {
            throw new UploadFormatException("DynamicEventBundle must be an empty string.");
        }

        // Only a text of zero length means no bundle. A single space has length 1 and is refused
        // as invalid JSON, and {} is refused for its missing list.
        var events = bundles[0].Length == 0 ? null : ParseEventBundle(bundles[0]);
        var revenue = bundles[2].Length == 0 ? null : ParseRevenueBundle(bundles[2]);
        return new ParsedUpload(events, revenue);
    }

    private static EventBundleDto ParseEventBundle(ReadOnlyMemory<byte> text)
    {
        const string where = nameof(AWSEventCollectionsDto.EventBundle);
        // The list elements read below belong to this document, so it has to stay open until the
        // last record has been turned into strings.
        using var document = ParseJson(() => JsonDocument.Parse(text, JsonOptions), where);
        var (list, timeOfSend) = ReadBundle(document.RootElement, where, nameof(EventBundleDto.GameEventList));
        var records = new List<AWSEventDto>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray())
        {
            // The count is the zero-based place of the item being read, as it grows only after the
            // read succeeds: the third record is named [2].
            var at = $"{where}.{nameof(EventBundleDto.GameEventList)}[{records.Count}]";
            records.Add(OneRecord(where, records.Count, () =>
            {
                var record = AWSEventDto.From(ReadStrings(item, at, AWSEventDto.Fields));
                RequireText(record.GameEventName, at, nameof(AWSEventDto.GameEventName));
                return record;
            }));
        }
        RequireTimeOfSend(timeOfSend, records.Count, where);
        return new EventBundleDto(records, timeOfSend);
    }

    private static RevenueBundleDto ParseRevenueBundle(ReadOnlyMemory<byte> text)
    {
        const string where = nameof(AWSEventCollectionsDto.RevenueEventBundle);
        using var document = ParseJson(() => JsonDocument.Parse(text, JsonOptions), where);
        var (list, timeOfSend) = ReadBundle(document.RootElement, where, nameof(RevenueBundleDto.RevenueEventList));
        var records = new List<AWSRevenueEventDto>(list.GetArrayLength());
        foreach (var item in list.EnumerateArray())
        {
            var at = $"{where}.{nameof(RevenueBundleDto.RevenueEventList)}[{records.Count}]";
            records.Add(OneRecord(where, records.Count, () =>
            {
                var record = AWSRevenueEventDto.From(ReadStrings(item, at, AWSRevenueEventDto.Fields));
                RequireText(record.NetworkName, at, nameof(AWSRevenueEventDto.NetworkName));
                RequireText(record.Placement, at, nameof(AWSRevenueEventDto.Placement));
                // These checks look at length only, so a Revenue text that is not a number passes
                // them. They run in this order, and the first empty text is the one reported.
                RequireText(record.Revenue, at, nameof(AWSRevenueEventDto.Revenue));
                return record;
            }));
        }
        RequireTimeOfSend(timeOfSend, records.Count, where);
        return new RevenueBundleDto(records, timeOfSend);
    }

    /// <summary>Reads one record of a bundle; a refusal because of it names the record.</summary>
    private static T OneRecord<T>(string bundle, int index, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (UploadFormatException e) when (e.Bundle is null)
        {
            // The message stays and the place is added: an empty Placement in the third revenue
            // record gives Bundle RevenueEventBundle and Record 2. The filter lets an exception
            // that already names a bundle pass unchanged.
            throw new UploadFormatException(e.Message) { Bundle = bundle, Record = index };
        }
    }

    /// <summary>
    /// The parse comes as a delegate so that it runs inside this try. JsonDocument.Parse goes
    /// through the whole text at once, so malformed JSON shows up here and not while the elements
    /// are walked later.
    /// </summary>
    private static JsonDocument ParseJson(Func<JsonDocument> parse, string where)
    {
        try
        {
            return parse();
        }
        catch (JsonException e)
        {
            throw new UploadFormatException($"{where} is not valid JSON: {e.Message}");
        }
    }

    /// <summary>A bundle object: its record list and its TimeOfSend, nothing else.</summary>
    private static (JsonElement List, string TimeOfSend) ReadBundle(JsonElement root, string where, string listName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new UploadFormatException($"{where} must hold a JSON object, not {Describe(root)}.");
        }
        // For both, null means not seen yet. An empty TimeOfSend is not mistaken for that, since
        // ReadString returns a string or throws, so a second TimeOfSend is refused even after an
        // empty one.
        JsonElement? list = null;
        string? timeOfSend = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.NameEquals(listName))
            {
                if (list is not null)
                {
                    throw new UploadFormatException($"{where} has the member {listName} twice.");
                }
                if (member.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new UploadFormatException($"{where}.{listName} must be a JSON array, not {Describe(member.Value)}.");
                }
                // Only the kind of the list is checked; its items stay unread until the caller
                // walks them. An unknown member, or a TimeOfSend that is not a string, is
                // therefore reported before a bad record.
                list = member.Value;
            }
            else if (member.NameEquals("TimeOfSend"))
            {
                if (timeOfSend is not null)
                {
                    throw new UploadFormatException($"{where} has the member TimeOfSend twice.");
                }
                timeOfSend = ReadString(member.Value, $"{where}.TimeOfSend");
            }
            else
            {
                throw new UploadFormatException($"{where} has the unknown member \"{Echo(member.Name)}\"; its members are {listName}, TimeOfSend.");
            }
        }
        if (list is null)
        {
            throw new UploadFormatException($"{where} lacks the member {listName}.");
        }
        if (timeOfSend is null)
        {
            throw new UploadFormatException($"{where} lacks the member TimeOfSend.");
        }
        return (list.Value, timeOfSend);
    }

    /// <summary>An object whose members are exactly the given names, each a string; the values in the order of the names.</summary>
    private static string[] ReadStrings(JsonElement element, string where, string[] fields) =>
        ReadMembers(element, where, fields, ReadString);

    /// <summary>
    /// Three checks together enforce the exact set of names: an unknown name and a second
    /// occurrence are refused during the walk, a missing name after it, the first missing one in
    /// the order of fields.
    /// </summary>
    private static T[] ReadMembers<T>(JsonElement element, string where, string[] fields, Func<JsonElement, string, T> read)
        where T : notnull
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new UploadFormatException($"{where} must be a JSON object, not {Describe(element)}.");
        }
        var values = new T[fields.Length];
        // Kept apart from the values because a default value is no sign of absence: an unset
        // ReadOnlyMemory<byte> looks the same as an empty text, which this method accepts.
        var seen = new bool[fields.Length];
        foreach (var member in element.EnumerateObject())
        {
            // The comparison is exact, case included: eventBundle does not match EventBundle and
            // is refused as unknown.
            var index = Array.IndexOf(fields, member.Name);
            if (index < 0)
            {
                throw new UploadFormatException($"{where} has the unknown member \"{Echo(member.Name)}\"; its members are {string.Join(", ", fields)}.");
            }
            if (seen[index])
            {
                throw new UploadFormatException($"{where} has the member {fields[index]} twice.");
            }
            values[index] = read(member.Value, $"{where}.{fields[index]}");
            seen[index] = true;
        }
        for (var i = 0; i < fields.Length; i++)
        {
            if (!seen[i])
            {
                throw new UploadFormatException($"{where} lacks the member {fields[i]}.");
            }
        }
        return values;
    }

    /// <summary>A string member's text as UTF-8, unescaped.</summary>
    private static ReadOnlyMemory<byte> ReadUtf8(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new UploadFormatException($"{where} must be a JSON string, not {Describe(value)}.");
        }
        // The raw value still has its quotes, which makes it a complete JSON text. One Read brings
        // the reader to the string token, and ValueSpan then holds the bytes between the quotes,
        // still escaped.
        var reader = new Utf8JsonReader(JsonMarshal.GetRawUtf8Value(value));
        reader.Read();
        ReadOnlyMemory<byte> text;
        try
        {
            if (reader.ValueIsEscaped)
            {
                var unescaped = new byte[reader.ValueSpan.Length];
                text = unescaped.AsMemory(0, reader.CopyString(unescaped));
            }
            else
            {
                text = reader.ValueSpan.ToArray();
            }
        }
        catch (InvalidOperationException)
        {
            // CopyString throws this for text that has no UTF-8 form, such as an escaped surrogate
            // without its partner.
            throw new UploadFormatException($"{where} is not valid UTF-8 text.");
        }
        // The branch without escapes copies the bytes as they came, and parsing the body does not
        // check the UTF-8 inside its strings, so that branch depends on this test.
        if (!Utf8.IsValid(text.Span))
        {
            throw new UploadFormatException($"{where} is not valid UTF-8 text.");
        }
        return text;
    }

    private static string ReadString(JsonElement value, string where)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new UploadFormatException($"{where} must be a JSON string, not {Describe(value)}.");
        }
        try
        {
            // GetString gives null only for a JSON null, which the check above has already
            // refused.
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new UploadFormatException($"{where} is not valid UTF-8 text.");
        }
    }

    private static void RequireText(string value, string where, string field)
    {
        if (value.Length == 0)
        {
            throw new UploadFormatException($"{where}.{field} is empty; the tracker never records one without it.");
        }
    }

    /// <summary>
    /// An empty TimeOfSend passes with 0 records and is refused from 1 on. It is checked after the
    /// list was read, so a bad record is reported first, and this refusal names no record.
    /// </summary>
    private static void RequireTimeOfSend(string timeOfSend, int records, string where)
    {
        if (records > 0 && timeOfSend.Length == 0)
        {
            throw new UploadFormatException($"{where}.TimeOfSend is empty although the bundle holds records.");
        }
    }

    /// <summary>
    /// The last arm serves JSON null, the one kind left for an element of a parsed document.
    /// </summary>
    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    /// <summary>A member name fit to repeat in the answer and the log: cut short, control characters blanked.</summary>
    private static string Echo(string name)
    {
        // A name of 60 characters is repeated whole; one of 61 becomes its first 60 and three
        // dots, 63 in all. Header values come through here as well as member names.
        var cut = name.Length <= NameEchoLimit ? name : name[..NameEchoLimit] + "...";
        return string.Concat(cut.Select(c => char.IsControl(c) ? ' ' : c));
    }

    private sealed class UploadFormatException(string message) : Exception(message)
    {
        /// <summary>
        /// Null until OneRecord sets it together with Record; a problem outside a single record
        /// leaves both null up to the result.
        /// </summary>
        public string? Bundle { get; init; }

        public int? Record { get; init; }
    }
}
