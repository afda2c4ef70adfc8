using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Json;
using Engine.Storage;

namespace PevoSdk;

/// <summary>
/// One of the tracker's bundle files, the records in it and the few that could not be written to it.
/// A record reaches the file the moment it is made, in one positioned write over the file's closing text, on the
/// caller's thread; everything that grows with the bundle (reading it, building an upload, dropping what the server
/// has stored) runs on the tracker's worker, beside the game. The two meet under one lock the game's thread never
/// waits for: a record made while the worker holds it waits in memory for the moment it lets go.
/// </summary>
/// <remarks>
/// Every record has a number in the bundle's stream (<see cref="BundleStream"/>): the file's first record has the
/// number <c>first</c>, the records after it follow, then the records held in memory. Records leave only from the
/// head, so a record keeps its number until the server has it, however often it is sent.
/// </remarks>
internal sealed class BundleStore<TBundle, TRecord>
    where TBundle : class, new()
    where TRecord : class
{
    /// <summary>Most records held in memory while the file cannot take them; newer ones are dropped with one line.</summary>
    public const int MaxHeld = 10_000;

    /// <summary>A bundle larger than this is not read: days of records offline stay far below it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const string TailText = "],\"TimeOfSend\":\"\"}";
    private const int CopyBuffer = 64 * 1024;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] Tail = Utf8.GetBytes(TailText);

    private readonly string listName;
    private readonly Func<TBundle, List<TRecord>?> getList;
    private readonly Action<TBundle, List<TRecord>?> setList;
    private readonly Func<TRecord, string> timeOf;
    private readonly byte[] head;
    private readonly object gate = new();
    private readonly ConcurrentQueue<Held> incoming = new();
    private readonly ConcurrentQueue<string> problems = new();

    // everything below is read and changed under the gate
    private string folder = "";
    private bool appendable;
    private long length;
    private bool emptyList;
    private List<long>? starts;
    private readonly List<long> startsBeforeLoad = [];
    private bool rewriting;
    private readonly List<Held> held = [];
    private int droppedSinceReport;
    private string stream = "";
    private long first;
    private long storedUpTo;
    private long refusedAt = -1;

    // records handed to this store in this run, counted on the game's thread
    private long made;

    public BundleStore(string fileName, string listName, Func<TBundle, List<TRecord>?> getList, Action<TBundle, List<TRecord>?> setList,
        Func<TRecord, string> timeOf)
    {
        FileName = fileName;
        this.listName = listName;
        this.getList = getList;
        this.setList = setList;
        this.timeOf = timeOf;
        head = Utf8.GetBytes("{\"" + listName + "\":[");
    }

    public string FileName { get; }

    /// <summary>Hears each record as it reaches the file, on the thread that wrote it (the kill harness listens).</summary>
    public Action<TRecord>? Saved { get; set; }

    /// <summary>
    /// Stands for a disk that refuses writes (full, or the file made immutable) where a test cannot make one: the
    /// error it gives fails each write of the bundle's files as the system's would.
    /// </summary>
    public Func<IOException?>? RefuseWrites { get; set; }

    /// <summary>Called, under the store's lock, when the file stopped taking records in place and wants reading again.</summary>
    public Action? NeedsLoad { get; set; }

    public string PathIn(string folder) => Path.Combine(folder, FileName);

    private string FilePath => PathIn(folder);

    private string StreamPath => FilePath + ".stream";

    /// <summary>Where records the server refused as invalid are kept, one line each.</summary>
    public string RefusedPath => FilePath + ".refused";

    private string StagedPath(string id) => FilePath + "." + id + ".next";

    /// <summary>The records waiting in memory, oldest first (tests and the SDK test scene read them).</summary>
    public List<TRecord> HeldRecords
    {
        get
        {
            lock (gate)
            {
                return [.. held.Select(h => h.Record), .. incoming.Select(h => h.Record)];
            }
        }
    }

    /// <summary>
    /// Takes the file over for the game's thread: a missing file becomes an empty bundle, and a file that ends as this
    /// store writes it takes records in place at once; anything else waits for <see cref="Load"/> on the worker.
    /// Reads only the file's last bytes, however large it is.
    /// </summary>
    public void Open(string persistentFolder)
    {
        lock (gate)
        {
            folder = persistentFolder;
            appendable = false;
            starts = null;
            startsBeforeLoad.Clear();
            try
            {
                if (!File.Exists(FilePath))
                {
                    var empty = Empty();
                    if (AtomicFile.TryWriteAllBytes(FilePath, empty, out var error))
                    {
                        (appendable, length, emptyList) = (true, empty.Length, true);
                    }
                    else problems.Enqueue($"Event tracker: {FileName} could not be written ({error}).");
                    return;
                }
                // a FIFO or a device in the bundle's place would hold the game's thread: the worker's load reports it
                if (FileEntry.KindOf(FilePath) != EntryKind.RegularFile) return;
                using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var size = RandomAccess.GetLength(handle);
                if (size < head.Length + Tail.Length) return;
                Span<byte> end = stackalloc byte[Tail.Length + 1];
                if (RandomAccess.Read(handle, end, size - end.Length) != end.Length || !end[1..].SequenceEqual(Tail)) return;
                if (end[0] == (byte)'[' && size == head.Length + Tail.Length) emptyList = true;
                else if (end[0] == (byte)'}') emptyList = false;
                else return;
                (appendable, length) = (true, size);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the worker's load reports what is wrong with it
            }
        }
    }

    /// <summary>Saves one record: in the file when it can take it, otherwise in memory until it can (bounded).</summary>
    public bool Append(TRecord record)
    {
        Interlocked.Increment(ref made);
        var entry = new Held(record, Utf8.GetBytes(JsonForm.ToJson(record)));
        if (!Monitor.TryEnter(gate))
        {
            // the worker is swapping the file: this record joins it the moment the worker lets go
            incoming.Enqueue(entry);
            return false;
        }
        try
        {
            TakeIncoming();
            // a few of the records that waited go first, so they keep their order and the memory drains at the game's pace
            if (!rewriting) FlushHeld(32);
            if (held.Count == 0 && appendable && TryAppendInPlace(entry)) return true;
            Hold(entry);
            return false;
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    /// <summary>How many records were saved so far in this run; a check that starts now leaves later ones for the next.</summary>
    public long Made => Interlocked.Read(ref made);

    /// <summary>The console lines of the worker's work so far, for the game's thread to write.</summary>
    public void TakeProblems(Action<string> line)
    {
        while (problems.TryDequeue(out var text)) line(text);
    }

    /// <summary>
    /// Worker: reads the whole file once, finds where its stream stands (finishing or forgetting a rewrite a kill cut
    /// short), sets aside a file that does not parse (its complete records start a fresh file) and learns where each
    /// record starts, so later work reads only what it needs.
    /// </summary>
    public void Load()
    {
        lock (gate)
        {
            if (starts is not null) return;
        }
        ReadStream();
        RemoveLeftovers();
        lock (gate) TakeIncomingToHeld();

        long known;
        bool wasAppendable;
        lock (gate)
        {
            wasAppendable = appendable;
            known = length;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                lock (gate)
                {
                    CreateEmptyLocked();
                    if (!appendable) return;
                    starts = [.. startsBeforeLoad];
                    startsBeforeLoad.Clear();
                    FlushHeld(int.MaxValue);
                }
                return;
            }
            // while records go in place the bytes before the closing text the game's thread found stay as they are
            if (wasAppendable && known > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
            bytes = wasAppendable ? ReadRange(FilePath, 0, known - Tail.Length) : ReadWhole();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Enqueue($"Event tracker: {FileName} could not be read ({e.Message}).");
            return;
        }

        // the file as this store writes it: only where each record starts is needed, and a scan finds that
        if (wasAppendable && ScanRecords(bytes) is { } found)
        {
            lock (gate)
            {
                starts = found;
                // records saved while the worker read are past what it read
                starts.AddRange(startsBeforeLoad.Where(at => at >= known - Tail.Length));
                startsBeforeLoad.Clear();
                FlushHeld(int.MaxValue);
            }
            return;
        }

        var text = Utf8.GetString(bytes) + (wasAppendable ? TailText : "");
        if (!JsonForm.TryFromJson<TBundle>(text, out var bundle, out var parseError) || bundle is null)
        {
            lock (gate)
            {
                // the file has to be read whole once nothing more goes into it
                appendable = false;
            }
            if (wasAppendable)
            {
                try
                {
                    bytes = ReadWhole();
                    text = Utf8.GetString(bytes);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problems.Enqueue($"Event tracker: {FileName} could not be read ({e.Message}).");
                    return;
                }
            }
            if (!RepairTornEnd(bytes)) Salvage(text, parseError);
            return;
        }

        var records = getList(bundle) ?? [];
        var jsons = records.Select(r => Utf8.GetBytes(JsonForm.ToJson(r))).ToList();
        var content = wasAppendable ? bytes : bytes.AsSpan().EndsWith(Tail) ? bytes[..^Tail.Length] : null;
        if (content is not null && SameText(content, jsons))
        {
            lock (gate)
            {
                if (!wasAppendable)
                {
                    // a file read whole takes records in place from now on
                    (appendable, length, emptyList) = (true, bytes.Length, jsons.Count == 0);
                    known = bytes.Length;
                }
                starts = StartsOf(jsons, head.Length);
                // records saved while the worker read are past what it read
                starts.AddRange(startsBeforeLoad.Where(at => at >= known - Tail.Length));
                startsBeforeLoad.Clear();
                FlushHeld(int.MaxValue);
            }
            return;
        }
        // readable, but not in the form saves go into: written again as they are, each record in its place
        Replace(jsons, wasAppendable ? known : -1, "rewritten in the tracker's form");
    }

    /// <summary>
    /// Worker: the records an upload may carry from this bundle, oldest first, each with its text and what the slicer
    /// needs, reading from the file no more than <paramref name="budget"/> bytes; stops before a record the server refused.
    /// </summary>
    public Candidates Prepare(int budget, long madeBefore)
    {
        Load();
        SetAsideRefusedHead();
        DropStored();
        long number;
        long from, to;
        List<long> span;
        List<Held> memory;
        lock (gate)
        {
            if (!rewriting) FlushHeld(int.MaxValue);
            if (starts is null) return Candidates.None;
            var skip = (int)Math.Min(storedUpTo - first, starts.Count);
            number = storedUpTo;
            span = starts.GetRange(skip, starts.Count - skip);
            from = span.Count > 0 ? span[0] : 0;
            to = length - Tail.Length;
            var heldSkip = (int)Math.Max(0, storedUpTo - first - starts.Count);
            memory = held.Skip(heldSkip).ToList();
            // the records saved since the check began wait for the next one, as they would have in memory
            var later = (int)Math.Max(0, Interlocked.Read(ref made) - madeBefore);
            var keep = Math.Max(0, span.Count + memory.Count - later);
            if (keep < span.Count)
            {
                span.RemoveRange(keep, span.Count - keep);
                memory.Clear();
                if (keep > 0) to = keep < starts.Count - skip ? starts[skip + keep] - 1 : to;
            }
            else memory.RemoveRange(keep - span.Count, memory.Count - (keep - span.Count));
        }
        var list = new List<byte[]>();
        long read = 0;
        if (span.Count > 0)
        {
            var end = to;
            // only as much as can go, and never past a record's end
            var limit = from + budget;
            var lastStart = span.Count;
            for (var i = 1; i < span.Count; i++)
            {
                if (span[i] > limit)
                {
                    lastStart = i;
                    end = span[i] - 1;
                    break;
                }
            }
            byte[] bytes;
            try
            {
                bytes = ReadRange(FilePath, from, end - from);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Enqueue($"Event tracker: {FileName} could not be read ({e.Message}).");
                return Candidates.None;
            }
            for (var i = 0; i < lastStart; i++)
            {
                var a = span[i] - from;
                var b = (i + 1 < lastStart ? span[i + 1] - 1 : end) - from;
                list.Add(bytes.AsSpan((int)a, (int)(b - a)).ToArray());
                read += b - a;
            }
        }
        if (list.Count == span.Count)
        {
            foreach (var h in memory)
            {
                if (read > budget) break;
                list.Add(h.Json);
                read += h.Json.Length;
            }
        }

        long cap;
        lock (gate)
        {
            cap = refusedAt >= number ? refusedAt - number : long.MaxValue;
        }
        if (list.Count > cap) list.RemoveRange((int)cap, list.Count - (int)cap);

        var entries = new List<SliceEntry>(list.Count);
        foreach (var json in list)
        {
            var time = JsonForm.TryFromJson<TRecord>(Utf8.GetString(json), out var record, out _) && record is not null ? timeOf(record) : "";
            entries.Add(new SliceEntry(UploadSlicer.SizeInBody(json), time));
        }
        WriteWaiting();
        return new Candidates(stream, number, list, entries);
    }

    /// <summary>Worker: the server has stored the <paramref name="count"/> records numbered from <paramref name="number"/>; they leave the file.</summary>
    public void Stored(long number, int count)
    {
        lock (gate)
        {
            if (number + count > storedUpTo && number <= storedUpTo) storedUpTo = number + count;
        }
        // an upload that stopped short of a refused record has made it the oldest: it is set aside now
        SetAsideRefusedHead();
        DropStored();
        WriteWaiting();
    }

    /// <summary>
    /// Worker: the server refused the upload because of the record at <paramref name="index"/> of the ones sent from
    /// <paramref name="number"/>: it is set aside once it is the oldest, and the records before it go without it.
    /// </summary>
    public void Refused(long number, int index)
    {
        lock (gate)
        {
            refusedAt = number + index;
        }
        SetAsideRefusedHead();
        DropStored();
        WriteWaiting();
    }

    /// <summary>
    /// Writes the records saved while the worker held the lock; without it the last of them would wait for the next
    /// save or check.
    /// </summary>
    private void WriteWaiting()
    {
        lock (gate)
        {
            if (!rewriting) FlushHeld(int.MaxValue);
        }
    }

    /// <summary>The text of one bundle of the given records, as the upload carries it.</summary>
    public string BundleText(IReadOnlyList<byte[]> records, int count, string timeOfSend)
    {
        var builder = new StringBuilder();
        builder.Append(Utf8.GetString(head));
        for (var i = 0; i < count; i++)
        {
            if (i > 0) builder.Append(',');
            builder.Append(Utf8.GetString(records[i]));
        }
        builder.Append("],\"TimeOfSend\":").Append(JsonForm.ToJson(timeOfSend)).Append('}');
        return builder.ToString();
    }

    /// <summary>
    /// The complete records of a bundle text: all of them when it parses, else those at the start of its list before
    /// the first one that is torn or broken (<paramref name="whole"/> false).
    /// </summary>
    public List<TRecord> ReadRecords(string text, out bool whole)
    {
        if (JsonForm.TryFromJson<TBundle>(text, out var bundle, out _) && bundle is not null)
        {
            whole = true;
            return getList(bundle) ?? [];
        }
        whole = false;
        return SalvageRecords(text);
    }

    private void SetAsideRefusedHead()
    {
        Held? refused = null;
        lock (gate)
        {
            if (starts is null || refusedAt < 0 || refusedAt != Math.Max(first, storedUpTo)) return;
            var index = refusedAt - first;
            if (index < starts.Count)
            {
                try
                {
                    var from = starts[(int)index];
                    var to = index + 1 < starts.Count ? starts[(int)index + 1] - 1 : length - Tail.Length;
                    var json = ReadRange(FilePath, from, to - from);
                    refused = new Held(JsonForm.FromJson<TRecord>(Utf8.GetString(json))!, json);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
                {
                    problems.Enqueue($"Event tracker: {FileName} could not be read ({e.Message}).");
                    return;
                }
            }
            else if (index - starts.Count < held.Count) refused = held[(int)(index - starts.Count)];
            else return;
        }
        try
        {
            var line = Utf8.GetString(refused.Json);
            // a kill after the line was written and before the record left has it refused again: one line is enough
            var lines = File.Exists(RefusedPath) && TextFile.TryRead(RefusedPath, out var text, out _) ? text : "";
            if (!lines.Split('\n').Contains(line, StringComparer.Ordinal))
            {
                using var aside = new FileStream(RefusedPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                // a line a kill cut short stays a line of its own
                aside.Write(Utf8.GetBytes((lines.Length > 0 && !lines.EndsWith('\n') ? "\n" : "") + line + "\n"));
                aside.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Enqueue($"Event tracker: a record the server refused could not be set aside in {Path.GetFileName(RefusedPath)} ({e.Message}); it is sent again later.");
            return;
        }
        lock (gate)
        {
            storedUpTo = refusedAt + 1;
            refusedAt = -1;
        }
        problems.Enqueue($"Event tracker: the server refused a record of {FileName} as invalid; it is set aside in {Path.GetFileName(RefusedPath)} and the others go on.");
    }

    /// <summary>Rewrites the file without the records at its head that the server has (or that were set aside).</summary>
    private void DropStored()
    {
        long drop, dropHeld, from, before, number;
        lock (gate)
        {
            if (starts is null || rewriting || storedUpTo <= first) return;
            var count = storedUpTo - first;
            drop = Math.Min(count, starts.Count);
            dropHeld = count - drop;
            from = drop < starts.Count ? starts[(int)drop] : length - Tail.Length;
            before = length - Tail.Length;
            number = first;
            rewriting = true;
        }
        if (drop == 0)
        {
            // only records that never reached the file: their numbers are used up once the stream file says so
            var written = WriteStream(number + dropHeld, number + dropHeld, "");
            lock (gate)
            {
                if (written)
                {
                    held.RemoveRange(0, (int)Math.Min(dropHeld, held.Count));
                    first += dropHeld;
                }
                rewriting = false;
                FlushHeld(int.MaxValue);
            }
            return;
        }
        try
        {
            Rewrite(from, before, null, number, number + drop + dropHeld, (int)drop, (int)dropHeld);
        }
        finally
        {
            lock (gate)
            {
                rewriting = false;
                FlushHeld(int.MaxValue);
            }
        }
    }

    /// <summary>
    /// The new file, staged beside the old one: the head, then either the old file's bytes from <paramref name="from"/>
    /// to <paramref name="before"/> or <paramref name="replacement"/> records, then (copied under the gate) whatever
    /// the game's thread saved past <paramref name="before"/> meanwhile, then the closing text; the stream file names
    /// it before it replaces the old file, so a kill at any point leaves a file and its first record's number.
    /// </summary>
    private bool Rewrite(long from, long before, List<byte[]>? replacement, long numberNow, long numberAfter, int dropped, int droppedHeld)
    {
        var id = Guid.NewGuid().ToString("N");
        var staged = StagedPath(id);
        long bulk;
        List<long> newStarts;
        try
        {
            if (RefuseWrites?.Invoke() is { } refused) throw refused;
            using (var output = new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                output.Write(head);
                if (replacement is not null)
                {
                    for (var i = 0; i < replacement.Count; i++)
                    {
                        if (i > 0) output.WriteByte((byte)',');
                        output.Write(replacement[i]);
                    }
                    newStarts = StartsOf(replacement, head.Length);
                    bulk = output.Position - head.Length;
                }
                else
                {
                    CopyRange(FilePath, from, before - from, output);
                    bulk = before - from;
                    newStarts = [];
                }
                output.Flush(flushToDisk: true);
            }
            if (!WriteStream(numberNow, numberAfter, id)) throw new IOException("the stream file could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(staged);
            problems.Enqueue($"Event tracker: {FileName} could not be rewritten ({e.Message}); it keeps its records for now.");
            return false;
        }

        lock (gate)
        {
            try
            {
                // what the game saved during the rewrite: records written in place past the old closing text
                var now = appendable ? length - Tail.Length : before;
                var extra = before >= 0 && now > before ? ReadRange(FilePath, before, now - before) : [];
                var skipComma = bulk == 0 && extra.Length > 0 && extra[0] == (byte)',' ? 1 : 0;
                var addComma = bulk > 0 && extra.Length > 0 && extra[0] != (byte)',' ? 1 : 0;
                using (var output = new FileStream(staged, FileMode.Append, FileAccess.Write, FileShare.None))
                {
                    if (addComma == 1) output.WriteByte((byte)',');
                    output.Write(extra.AsSpan(skipComma));
                    output.Write(Tail);
                }
                File.Move(staged, FilePath, overwrite: true);

                var oldStarts = starts ?? [];
                var shift = head.Length + bulk + addComma - skipComma - before;
                if (replacement is null)
                {
                    foreach (var s in oldStarts.Skip(dropped)) newStarts.Add(s < before ? s - from + head.Length : s + shift);
                }
                else
                {
                    // a file read whole has its saves among the replacement records already
                    if (before >= 0) foreach (var s in oldStarts.Concat(startsBeforeLoad)) if (s >= before) newStarts.Add(s + shift);
                    startsBeforeLoad.Clear();
                }
                starts = newStarts;
                length = head.Length + bulk + addComma + extra.Length - skipComma + Tail.Length;
                emptyList = starts.Count == 0;
                appendable = true;
                held.RemoveRange(0, Math.Min(droppedHeld, held.Count));
                first = numberAfter;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the stream file names the staged file, which stays until the next start, so the old file keeps its numbers
                problems.Enqueue($"Event tracker: {FileName} could not be replaced ({e.Message}); it keeps its records for now.");
                return false;
            }
        }
    }

    /// <summary>Writes the file again with these records (the old one's, read whole) in their places.</summary>
    private void Replace(List<byte[]> records, long knownLength, string? why)
    {
        lock (gate) rewriting = true;
        try
        {
            if (Rewrite(0, knownLength >= 0 ? knownLength - Tail.Length : -1, records, first, first, 0, 0) && why is not null)
            {
                problems.Enqueue($"Event tracker: {FileName} was {why}; {records.Count} records kept.");
            }
        }
        finally
        {
            lock (gate)
            {
                rewriting = false;
                FlushHeld(int.MaxValue);
            }
        }
    }

    /// <summary>Where each record of a list in this store's own form starts; none when the bytes are in any other form.</summary>
    private List<long>? ScanRecords(byte[] content)
    {
        if (!content.AsSpan().StartsWith(head)) return null;
        var found = new List<long>();
        var at = head.Length;
        try
        {
            while (at < content.Length)
            {
                if (content[at] != (byte)'{') return null;
                var reader = new Utf8JsonReader(content.AsSpan(at));
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
                reader.Skip();
                found.Add(at);
                at += (int)reader.BytesConsumed;
                if (at == content.Length) break;
                if (content[at] != (byte)',') return null;
                at++;
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return found;
    }

    /// <summary>
    /// A file whose last save was cut off (a kill or a power loss during the write over its end): its complete records
    /// are all in place from its start, so the closing text goes back after the last of them, in place; nothing is
    /// copied and no record changes its number. False when the damage is of another kind.
    /// </summary>
    private bool RepairTornEnd(byte[] bytes)
    {
        if (!bytes.AsSpan().StartsWith(head)) return false;
        var found = new List<long>();
        var lastEnd = (long)head.Length;
        var at = head.Length;
        while (true)
        {
            if (at >= bytes.Length) break;
            if (bytes[at] != (byte)'{') return false;
            int end;
            try
            {
                var reader = new Utf8JsonReader(bytes.AsSpan(at));
                reader.Read();
                reader.Skip();
                end = at + (int)reader.BytesConsumed;
            }
            catch (JsonException)
            {
                // the record being saved when it was cut off
                break;
            }
            // a record closed by bytes of the old ending is the one being saved; a whole one is followed by a separator
            if (end >= bytes.Length) break;
            var closing = bytes[end] == (byte)']';
            // the list closed: whatever follows that is not a cut-off closing text is damage of another kind
            if (closing && !(bytes.Length - end < Tail.Length && Tail.AsSpan().StartsWith(bytes.AsSpan(end)))) return false;
            if (!closing && bytes[end] != (byte)',') break;
            if (!JsonForm.TryFromJson<TRecord>(Utf8.GetString(bytes, at, end - at), out _, out _)) return false;
            found.Add(at);
            lastEnd = end;
            if (closing) break;
            at = end + 1;
        }
        // the closing text that ended the list is gone, or there would be nothing to repair
        lock (gate)
        {
            try
            {
                if (RefuseWrites?.Invoke() is { } refused) throw refused;
                using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                RandomAccess.Write(handle, Tail, lastEnd);
                RandomAccess.SetLength(handle, lastEnd + Tail.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Enqueue($"Event tracker: {FileName} ends in a save that was cut off and could not be repaired ({e.Message}); it is read again later.");
                return true;
            }
            problems.Enqueue($"Event tracker: {FileName} ended in a save that was cut off; its {found.Count} complete records are kept where they were.");
            starts = found;
            startsBeforeLoad.Clear();
            (appendable, length, emptyList) = (true, lastEnd + Tail.Length, found.Count == 0);
            FlushHeld(int.MaxValue);
        }
        return true;
    }

    private void Salvage(string text, string parseError)
    {
        var kept = SalvageRecords(text);
        string aside;
        try
        {
            // a copy, so that the damaged file stays the bundle until the fresh one has taken its place
            aside = AtomicFile.CopyAside(FilePath, "unreadable");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Enqueue($"Event tracker: {FileName} does not parse ({OneLine(parseError)}) and could not be set aside ({e.Message}).");
            return;
        }
        problems.Enqueue($"Event tracker: {FileName} does not parse ({OneLine(parseError)}); a copy is kept as {Path.GetFileName(aside)}, "
            + $"{kept.Count} complete records kept, a fresh bundle begins.");
        Replace(kept.Select(r => Utf8.GetBytes(JsonForm.ToJson(r))).ToList(), -1, null);
    }

    /// <summary>The complete records at the start of the list of a damaged text, in order.</summary>
    private List<TRecord> SalvageRecords(string text)
    {
        var kept = new List<TRecord>();
        var bytes = Utf8.GetBytes(text);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return kept;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isList = reader.ValueTextEquals(listName);
                if (!reader.Read()) return kept;
                if (!isList || reader.TokenType != JsonTokenType.StartArray)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    var end = (int)reader.BytesConsumed;
                    // a torn save can close an object with bytes of the old ending; a whole record is followed by a separator
                    if (!SeparatorFollows(bytes, end)) return kept;
                    // a whole object that is no record is left out; the records after it are still complete
                    if (JsonForm.TryFromJson<TRecord>(Utf8.GetString(bytes, start, end - start), out var record, out _) && record is not null) kept.Add(record);
                }
                return kept;
            }
        }
        catch (JsonException)
        {
            // the text breaks off here; what was read before it is kept
        }
        return kept;
    }

    private static bool SeparatorFollows(byte[] bytes, int at)
    {
        while (at < bytes.Length && bytes[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') at++;
        return at < bytes.Length && bytes[at] is (byte)',' or (byte)']';
    }

    /// <summary>
    /// Reads the stream file and settles a rewrite a kill cut short: its staged file still there means it never
    /// replaced the bundle. A missing or unreadable stream file begins a new stream.
    /// </summary>
    private void ReadStream()
    {
        BundleStream? known = null;
        try
        {
            if (File.Exists(StreamPath) && TextFile.TryRead(StreamPath, out var streamText, out _) && JsonForm.TryFromJson<BundleStream>(streamText, out var read, out _)
                && read is { Stream.Length: 32 }) known = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Enqueue($"Event tracker: {Path.GetFileName(StreamPath)} could not be read ({e.Message}); a new stream begins.");
        }
        // only the worker reads or changes where the stream stands; the gate is for the game's thread's saves
        var id = known?.Stream ?? Guid.NewGuid().ToString("N");
        var number = known is null ? 0 : known.Next.Length > 0 && File.Exists(StagedPath(known.Next)) ? known.First : known.After;
        lock (gate)
        {
            stream = id;
            first = number;
            storedUpTo = number;
        }
        WriteStream(number, number, "");
    }

    /// <summary>Staged files of rewrites that never replaced the bundle, and temporary files of the earlier whole writes.</summary>
    private void RemoveLeftovers()
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, FileName + ".*.next")) File.Delete(leftover);
            foreach (var leftover in Directory.EnumerateFiles(folder, "." + FileName + ".*.tmp")) File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // they only take room; the next start tries again
        }
    }

    private bool WriteStream(long numberNow, long numberAfter, string next)
    {
        if (RefuseWrites?.Invoke() is { } refused)
        {
            problems.Enqueue($"Event tracker: {Path.GetFileName(StreamPath)} could not be written ({refused.Message}).");
            return false;
        }
        var text = JsonForm.ToJson(new BundleStream { Stream = stream, First = numberNow, After = numberAfter, Next = next });
        if (AtomicFile.TryWriteAllText(StreamPath, text, out var error)) return true;
        problems.Enqueue($"Event tracker: {Path.GetFileName(StreamPath)} could not be written ({error}).");
        return false;
    }

    private void CreateEmptyLocked()
    {
        var empty = Empty();
        if (AtomicFile.TryWriteAllBytes(FilePath, empty, out var error)) (appendable, length, emptyList) = (true, empty.Length, true);
        else problems.Enqueue($"Event tracker: {FileName} could not be written ({error}).");
    }

    private byte[] Empty() => [.. head, .. Tail];

    private void TakeIncoming()
    {
        while (incoming.TryDequeue(out var entry))
        {
            if (held.Count == 0 && appendable && !rewriting && TryAppendInPlace(entry)) continue;
            Hold(entry);
        }
    }

    private void Hold(Held entry)
    {
        if (held.Count >= MaxHeld)
        {
            if (droppedSinceReport++ == 0)
                problems.Enqueue($"Event tracker: {FileName} cannot be written and {MaxHeld} records wait in memory already; newer records are dropped until it can.");
            return;
        }
        if (droppedSinceReport > 0)
        {
            problems.Enqueue($"Event tracker: {droppedSinceReport} records of {FileName} were dropped while the memory was full.");
            droppedSinceReport = 0;
        }
        held.Add(entry);
    }

    /// <summary>Writes up to <paramref name="most"/> of the records waiting in memory to the file, oldest first.</summary>
    private void FlushHeld(int most)
    {
        TakeIncomingToHeld();
        // a record keeps its number when it moves from memory to the file: it is the next in both
        for (var written = 0; written < most && held.Count > 0 && appendable; written++)
        {
            if (!TryAppendInPlace(held[0])) return;
            held.RemoveAt(0);
        }
    }

    private void TakeIncomingToHeld()
    {
        while (incoming.TryDequeue(out var entry)) Hold(entry);
    }

    private bool TryAppendInPlace(Held entry)
    {
        var separator = emptyList ? 0 : 1;
        var bytes = new byte[separator + entry.Json.Length + Tail.Length];
        if (separator == 1) bytes[0] = (byte)',';
        entry.Json.CopyTo(bytes, separator);
        Tail.CopyTo(bytes, separator + entry.Json.Length);

        // the byte before the closing text tells whether the list is empty; both must be as we left them
        Span<byte> end = stackalloc byte[Tail.Length + 1];
        end[0] = emptyList ? (byte)'[' : (byte)'}';
        Tail.CopyTo(end[1..]);
        long written;
        try
        {
            if (RefuseWrites?.Invoke() is { } refused) throw refused;
            written = FileEnd.TryWriteOverEnd(FilePath, length, end, Tail.Length, bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // the file went away: the worker makes a new one, and what waits goes into it
            appendable = false;
            starts = null;
            startsBeforeLoad.Clear();
            NeedsLoad?.Invoke();
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (droppedSinceReport == 0 && held.Count == 0)
                problems.Enqueue($"Event tracker: {FileName} could not be written ({e.Message}); records wait in memory (at most {MaxHeld}) and go with the next upload.");
            return false;
        }
        if (written < 0)
        {
            // changed behind the tracker's back: the worker reads it again before anything more goes in
            appendable = false;
            starts = null;
            startsBeforeLoad.Clear();
            NeedsLoad?.Invoke();
            return false;
        }
        var start = length - Tail.Length + separator;
        if (starts is not null) starts.Add(start);
        else startsBeforeLoad.Add(start);
        length = written;
        emptyList = false;
        Saved?.Invoke(entry.Record);
        return true;
    }

    private bool SameText(byte[] bytes, List<byte[]> jsons)
    {
        long expected = head.Length + jsons.Sum(j => (long)j.Length) + Math.Max(0, jsons.Count - 1);
        if (bytes.Length != expected || !bytes.AsSpan(0, head.Length).SequenceEqual(head)) return false;
        var at = head.Length;
        for (var i = 0; i < jsons.Count; i++)
        {
            if (i > 0 && bytes[at++] != (byte)',') return false;
            if (!bytes.AsSpan(at, jsons[i].Length).SequenceEqual(jsons[i])) return false;
            at += jsons[i].Length;
        }
        return true;
    }

    private static List<long> StartsOf(List<byte[]> jsons, long at)
    {
        var result = new List<long>(jsons.Count);
        foreach (var json in jsons)
        {
            result.Add(at);
            at += json.Length + 1;
        }
        return result;
    }

    /// <summary>The whole file through the engine's one reader: a FIFO, a device or a huge file is refused with the reason.</summary>
    private byte[] ReadWhole()
    {
        if (!TextFile.TryReadBytes(FilePath, MaxFileBytes, out var bytes, out var problem)) throw new IOException(problem);
        return bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
    }

    private static byte[] ReadRange(string path, long from, long count)
    {
        if (count <= 0) return [];
        var bytes = new byte[count];
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var done = 0;
        while (done < count)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(done), from + done);
            if (n <= 0) throw new IOException($"{Path.GetFileName(path)} ended at {from + done} bytes, before {from + count}.");
            done += n;
        }
        return bytes;
    }

    private static void CopyRange(string path, long from, long count, Stream output)
    {
        if (count <= 0) return;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[CopyBuffer];
        long done = 0;
        while (done < count)
        {
            var n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, count - done)), from + done);
            if (n <= 0) throw new IOException($"{Path.GetFileName(path)} ended at {from + done} bytes, before {from + count}.");
            output.Write(buffer, 0, n);
            done += n;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the next start removes it
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>The records an upload may carry from one bundle: their number in the stream, texts and slicer entries.</summary>
    public sealed record Candidates(string Stream, long First, List<byte[]> Records, List<SliceEntry> Entries)
    {
        public static readonly Candidates None = new("", 0, [], []);

        public string Sequence => Stream + ":" + First.ToString(CultureInfo.InvariantCulture);
    }

    private sealed record Held(TRecord Record, byte[] Json);
}
