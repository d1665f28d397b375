using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.Unicode;

namespace Angler.Kit.Res;

/// <summary>
/// Reads a configuration table: semicolon-separated cells, three header lines, one row a line; cell j
/// goes to the row class's j-th declared field. No quoting, escaping or trimming.
/// </summary>
/// <remarks>
/// The table is parsed as UTF-8 straight from one read buffer, each line once, cell by cell: a number is read
/// from its bytes as its end is found and only text cells become strings, a text that repeats within the table made
/// once. A row class read often gets one compiled reader that creates the row and sets every field with its own
/// type, so no cell is boxed (see <see cref="RowReader"/>).
/// </remarks>
public static class CsvLoader
{
    const int HeaderLines = 3;
    const byte Separator = (byte)';';

    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();
    static readonly ConcurrentDictionary<Type, RowReader> _readers = new();

    // The read buffer and the cell ranges, kept between tables (one set per thread that reads tables).
    [ThreadStatic] static Cells? _cells;

    public static List<T> Load<T>(string fileName, string text) where T : new() =>
        (List<T>)LoadCsv(fileName, text, typeof(T));

    /// <summary>
    /// Returns a new <c>List&lt;type&gt;</c> of the rows of <paramref name="text"/>. A short row or a bad
    /// cell writes three diagnostic lines and throws; nothing of the table is returned then.
    /// </summary>
    public static IList LoadCsv(string fileName, string text, Type type)
    {
        var cells = _cells ??= new Cells();
        int length = Encoding.UTF8.GetByteCount(text);
        cells.Reserve(length);
        Encoding.UTF8.GetBytes(text, cells.Data);
        return Parse(fileName, cells, 0, length, type);
    }

    /// <summary>As <see cref="LoadCsv(string, string, Type)"/>, from the UTF-8 bytes of a table file (a byte order mark is skipped).</summary>
    public static IList LoadCsv(string fileName, ReadOnlySpan<byte> utf8, Type type)
    {
        var cells = _cells ??= new Cells();
        cells.Reserve(utf8.Length);
        utf8.CopyTo(cells.Data);
        return Parse(fileName, cells, Preamble(utf8), utf8.Length, type);
    }

    /// <summary>Reads the table file at <paramref name="path"/>, named by its file name without the extension.</summary>
    public static IList LoadCsvFile(string path, Type type)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var cells = _cells ??= new Cells();
        if (!TableFile.TryRead(path, cells, out int length))
        {
            using var file = File.OpenHandle(path);
            long size = RandomAccess.GetLength(file);
            if (size > Array.MaxLength - Cells.Padding) throw new IOException($"The table {path} is too large.");
            cells.Reserve((int)size);
            length = 0;
            int n;
            while (length < size && (n = RandomAccess.Read(file, cells.Data.AsSpan(length, (int)size - length), length)) > 0)
                length += n;
        }
        var bytes = cells.Data.AsSpan(0, length);
        // A file saved as UTF-16 or UTF-32 is read the way a text reader would read it.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return LoadCsv(name, File.ReadAllText(path), type);
        return Parse(name, cells, Preamble(bytes), length, type);
    }

    /// <summary>
    /// A table file read in four system calls where the C library is at hand (64-bit Linux): open, seek to the end,
    /// read, close. .NET's own opening adds a shared lock taken and released and a second status call, seven in all,
    /// which a start-up reading seventy tables pays seventy times. Anything unexpected (a missing file, a directory,
    /// a failed read, no C library) leaves the read to the standard calls, which fail as they always do.
    /// </summary>
    static class TableFile
    {
        static bool _usable = OperatingSystem.IsLinux() && Environment.Is64BitProcess;

        public static bool TryRead(string path, Cells cells, out int length)
        {
            length = 0;
            if (!_usable) return false;
            try
            {
                int pathBytes = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
                Span<byte> name = pathBytes <= 1024 ? stackalloc byte[pathBytes] : new byte[pathBytes];
                int written = Encoding.UTF8.GetBytes(path, name);
                if (name[..written].Contains((byte)0)) return false;
                name[written] = 0;
                int fd = Open(ref MemoryMarshal.GetReference(name), ReadOnlyCloseOnExec);
                if (fd < 0) return false;
                try
                {
                    long size = Seek(fd, 0, SeekEnd);
                    if (size < 0 || size > Array.MaxLength - Cells.Padding) return false;
                    cells.Reserve((int)size);
                    var data = cells.Data;
                    // An empty size is checked by a read: a directory, for one, cannot be read.
                    int want = size == 0 ? 1 : (int)size;
                    while (length < want)
                    {
                        long n = PRead(fd, ref data[length], (nint)(want - length), length);
                        if (n < 0) return false;
                        if (n == 0) break;
                        length += (int)n;
                    }
                    return length <= size;
                }
                finally { Close(fd); }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _usable = false;
                return false;
            }
        }

        const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC
        const int SeekEnd = 2;

        [DllImport("libc", EntryPoint = "open")]
        static extern int Open(ref byte path, int flags);

        [DllImport("libc", EntryPoint = "lseek")]
        static extern long Seek(int fd, long offset, int whence);

        [DllImport("libc", EntryPoint = "pread")]
        static extern nint PRead(int fd, ref byte buffer, nint count, long offset);

        [DllImport("libc", EntryPoint = "close")]
        static extern int Close(int fd);
    }

    static int LineEnd(byte[] data, int pos, int end)
    {
        int at = data.AsSpan(pos, end - pos).IndexOfAny((byte)'\n', (byte)'\r');
        return at < 0 ? end : pos + at;
    }

    static int Preamble(ReadOnlySpan<byte> utf8) => utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;

    /// <summary>Instance fields, public and not, in declaration order (base class first).</summary>
    public static FieldInfo[] DeclaredFields(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            chain.Insert(0, c);
        var result = new List<FieldInfo>();
        foreach (var level in chain)
        {
            // Reflection does not promise declaration order; metadata tokens follow it.
            var declared = level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(declared);
        }
        return result.ToArray();
    });

    static IList Parse(string fileName, Cells cells, int start, int end, Type type)
    {
        var reader = _readers.GetOrAdd(type, static t => RowReader.For(t, DeclaredFields(t)));
        var data = cells.Data;
        // Room for every line but the headers, so the list never grows while it fills.
        int capacity = Math.Max(0, data.AsSpan(start, end - start).Count((byte)'\n') + 1 - HeaderLines);
        cells.BeginTable(end, reader.Fields.Length);
        int pos = start;
        for (int headers = 0; headers < HeaderLines && pos < end;)
        {
            int lineEnd = LineEnd(data, pos, end);
            if (lineEnd > pos) headers++;
            pos = NextLine(data, lineEnd, end);
        }
        return reader.ReadRows(fileName, cells, pos, end, capacity);
    }

    // Where the line after the one ending at `lineEnd` starts: a line ends at a line feed, a carriage return, or both in that order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int NextLine(byte[] data, int lineEnd, int end) =>
        lineEnd + (lineEnd + 1 < end && data[lineEnd] == '\r' && data[lineEnd + 1] == '\n' ? 2 : 1);

    // A row that failed: three diagnostic lines, and the error that names the table, the column and the cell.
    static FormatException Failed(string fileName, Cells cells, FieldInfo field, int lineStart, int end, Exception e)
    {
        var cell = cells.FailedCell();
        KitLog.Error("File:" + fileName);
        KitLog.Info("line: " + Encoding.UTF8.GetString(cells.Data, lineStart, LineEnd(cells.Data, lineStart, end) - lineStart));
        KitLog.Error("Field: " + field.Name + ", Type: " + field.FieldType.Name + ", Value: " + cell);
        return new FormatException($"Table {fileName}: column {field.Name} cannot hold \"{cell}\".", e);
    }

    /// <summary>
    /// The line being read, taken cell by cell from the read buffer: each accessor reads the next cell, converting
    /// it as it finds its end, so every byte of a line is looked at once. Row readers ask for the columns in order,
    /// each once. Each accessor notes the column it was asked for, so a failure can name it.
    /// </summary>
    internal sealed class Cells
    {
        // A table's bytes, with a line feed after them so that no scan has to test for their end, and room for a
        // vector's load past it.
        internal byte[] Data = new byte[16 * 1024];
        internal const int Padding = 1 + 32;
        int _end, _columns;
        int _lineStart, _pos, _cellStart;
        // Whether the line's terminator has been reached: the columns after it are missing.
        bool _lineDone;

        /// <summary>The column last asked for.</summary>
        public int Column { get; private set; }

        /// <summary>Makes room for a table of <paramref name="length"/> bytes and what follows it.</summary>
        internal void Reserve(int length)
        {
            if (Data.Length < length + Padding) Data = new byte[Math.Max(length + Padding, Data.Length * 2)];
        }

        /// <summary>Starts a table of <paramref name="columns"/> columns ending at <paramref name="end"/>: no text of the last one is shared with it.</summary>
        internal void BeginTable(int end, int columns)
        {
            _end = end;
            Data[end] = (byte)'\n';
            _columns = columns;
            // The texts known so far belong to the last table: a new stamp leaves them behind without clearing.
            _knownCount = 0;
            if (++_stamp == 0)
            {
                Array.Clear(_known);
                _stamp = 1;
            }
            if (_textColumns.Length < columns) _textColumns = new TextColumn[columns];
            else Array.Clear(_textColumns);
        }

        internal void BeginLine(int start)
        {
            _lineStart = _pos = _cellStart = start;
            _lineDone = false;
            Column = 0;
        }

        /// <summary>Where the line ends (its terminator, or the table's end); the cells the row class has no field for are not looked at.</summary>
        internal int EndLine() => _lineDone ? _pos : LineEnd(Data, _pos, _end);

        // Starts the cell of column j.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Begin(int j)
        {
            Column = j;
            if (_lineDone) Missing();
            return _cellStart = _pos;
        }

        // Ends the cell at `at`, a separator or the line's terminator.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Finish(int at)
        {
            if (Data[at] == Separator) _pos = at + 1;
            else
            {
                _pos = at;
                _lineDone = true;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static bool Ends(byte b) => b is Separator or (byte)'\n' or (byte)'\r';

        // The cell that starts at `start`, found by the standard search; ends it.
        ReadOnlySpan<byte> Rest(int start)
        {
            int at = start + Data.AsSpan(start, _end + 1 - start).IndexOfAny(Separator, (byte)'\n', (byte)'\r');
            Finish(at);
            return Data.AsSpan(start, at - start);
        }

        /// <summary>The text of the cell that failed ("" if the line had no such cell).</summary>
        internal string FailedCell()
        {
            if (_cellStart < 0) return "";
            int at = _cellStart + Data.AsSpan(_cellStart, _end + 1 - _cellStart).IndexOfAny(Separator, (byte)'\n', (byte)'\r');
            return Encoding.UTF8.GetString(Data, _cellStart, at - _cellStart);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void Missing()
        {
            _cellStart = -1;
            throw new FormatException($"The row has {CountAll()} cells; the table has {_columns} columns.");
        }

        int CountAll() => Data.AsSpan(_lineStart, _pos - _lineStart).Count(Separator) + 1;

        // The accessors stay out of line: every row class's reader calls them once per column, and inlined
        // they would make each reader a large method to compile, which start-up pays for once per class.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public string Text(int j)
        {
            int start = Begin(j);
            var data = Data;
            var chars = _chars;
            int pos = start, n = 0;
            // ASCII and well-formed two- and three-byte sequences (the Chinese in use) are decoded here as the cell is
            // scanned; a cell with anything else (four-byte sequences, malformed bytes), or longer than the
            // buffer, is decoded by the standard decoder, so every cell reads as the standard decoder reads it.
            while (true)
            {
                uint b = data[pos];
                if (b < 0x80)
                {
                    if (Ends((byte)b)) break;
                    if (Vector256.IsHardwareAccelerated && n + Vector256<byte>.Count <= chars.Length)
                    {
                        // A run of plain ASCII up to the cell's end or a byte of a sequence, 32 bytes at a time.
                        var chunk = Vector256.Create(data.AsSpan(pos, Vector256<byte>.Count));
                        uint ends = (Vector256.Equals(chunk, Vector256.Create(Separator)) | Vector256.Equals(chunk, Vector256.Create((byte)'\n'))
                            | Vector256.Equals(chunk, Vector256.Create((byte)'\r'))).ExtractMostSignificantBits();
                        uint stops = ends | chunk.ExtractMostSignificantBits();
                        var (low, high) = Vector256.Widen(chunk);
                        var to = MemoryMarshal.Cast<char, ushort>(chars.AsSpan(n, Vector256<byte>.Count));
                        low.CopyTo(to);
                        high.CopyTo(to[Vector256<ushort>.Count..]);
                        int run = stops == 0 ? Vector256<byte>.Count : BitOperations.TrailingZeroCount(stops);
                        n += run;
                        pos += run;
                        // The run stopped at the cell's end: done without looking at that byte again.
                        if ((ends & stops & (0u - stops)) != 0) break;
                        continue;
                    }
                    if (n == chars.Length) return Standard(start);
                    chars[n++] = (char)b;
                    pos++;
                    continue;
                }
                if (n == chars.Length) return Standard(start);
                if (b - 0xC2 <= 0xDF - 0xC2 && (data[pos + 1] & 0xC0) == 0x80)
                {
                    chars[n++] = (char)(((b & 0x1F) << 6) | (data[pos + 1] & 0x3Fu));
                    pos += 2;
                    continue;
                }
                if ((b & 0xF0) == 0xE0)
                {
                    // The line feed after the table stops a sequence cut short before the second byte is read past it.
                    uint b1 = data[pos + 1], b2 = (b1 & 0xC0) == 0x80 ? data[pos + 2] : 0u;
                    uint c = ((b & 0x0F) << 12) | ((b1 & 0x3F) << 6) | (b2 & 0x3F);
                    // Continuation bytes, not an overlong form, not a surrogate.
                    if ((b1 & 0xC0) == 0x80 && (b2 & 0xC0) == 0x80 && c >= 0x800 && c - 0xD800 >= 0x800)
                    {
                        chars[n++] = (char)c;
                        pos += 3;
                        continue;
                    }
                }
                return Standard(start);
            }
            Finish(pos);
            return n == 0 ? "" : Shared(j, chars.AsSpan(0, n));
        }

        string Standard(int start)
        {
            var cell = Rest(start);
            if (_chars.Length < cell.Length) _chars = new char[Math.Max(cell.Length, _chars.Length * 2)];
            Utf8.ToUtf16(cell, _chars, out _, out int n);
            return Shared(Column, _chars.AsSpan(0, n));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        string Shared(int j, ReadOnlySpan<char> chars)
        {
            ref var column = ref _textColumns[j];
            // A column whose first texts seldom repeat (ids, names) is not looked up any further.
            if (column.Lookups >= TextSample && column.Hits * 8 < column.Lookups) return new string(chars);
            return Lookup(ref column, chars);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        string Lookup(ref TextColumn column, ReadOnlySpan<char> chars)
        {
            column.Lookups++;
            if (column.Last is { } last && chars.SequenceEqual(last))
            {
                column.Hits++;
                return last;
            }
            int hash = Hash(chars);
            var known = _known;
            int mask = known.Length - 1, i = hash & mask;
            for (; known[i].Stamp == _stamp; i = (i + 1) & mask)
            {
                ref var entry = ref known[i];
                if (entry.Hash == hash && chars.SequenceEqual(entry.Text))
                {
                    column.Hits++;
                    return column.Last = entry.Text;
                }
            }
            var text = column.Last = new string(chars);
            // The search ended at a free slot; the table stays at most half full, so every search ends at one.
            if (++_knownCount * 2 <= known.Length) known[i] = new Known(_stamp, hash, text);
            else
            {
                Grow();
                Insert(_known, new Known(_stamp, hash, text));
            }
            return text;
        }

        void Insert(Known[] known, Known entry)
        {
            int mask = known.Length - 1, i = entry.Hash & mask;
            while (known[i].Stamp == _stamp) i = (i + 1) & mask;
            known[i] = entry;
        }

        void Grow()
        {
            var old = _known;
            _known = new Known[old.Length * 2];
            foreach (var entry in old)
                if (entry.Stamp == _stamp) Insert(_known, entry);
        }

        // A hash of the characters, eight bytes at a time, mixed so that every bit of the text reaches the low bits
        // a slot is picked by.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static int Hash(ReadOnlySpan<char> chars)
        {
            const ulong Mix = 0x9E3779B97F4A7C15;
            var bytes = MemoryMarshal.AsBytes(chars);
            ulong h = (ulong)bytes.Length * Mix;
            int i = 0;
            for (; i + 8 <= bytes.Length; i += 8) h = (h ^ MemoryMarshal.Read<ulong>(bytes[i..])) * Mix;
            if (i < bytes.Length)
            {
                // The last eight bytes (overlapping the ones taken), or the one to three characters of a short text.
                ulong last = bytes.Length >= 8 ? MemoryMarshal.Read<ulong>(bytes[^8..])
                    : bytes.Length >= 4 ? MemoryMarshal.Read<uint>(bytes) | (ulong)MemoryMarshal.Read<uint>(bytes[^4..]) << 32
                    : chars[0];
                h = (h ^ last) * Mix;
            }
            h ^= h >> 32;
            h *= 0xD6E8FEB86659FD93;
            return (int)(h ^ (h >> 32));
        }

        // Texts that repeat within a table (groups, kinds, item ids, names) are made once and shared by its rows:
        // an open-addressed table of the texts made so far, by the hash of their characters. A slot holds a text of
        // the table being read while its stamp is the table's.
        readonly record struct Known(int Stamp, int Hash, string Text);

        const int TextSample = 32;
        Known[] _known = new Known[256];
        int _stamp, _knownCount;
        TextColumn[] _textColumns = new TextColumn[32];

        // How often a column's texts were found among the known ones, and its last text (rows often repeat the
        // one above: a group, a kind).
        struct TextColumn
        {
            public int Lookups, Hits;
            public string? Last;
        }
        char[] _chars = new char[256];

        // An empty numeric cell reads 0. An optional minus and plain decimal digits are read as the cell is
        // scanned; anything else (white space, a plus sign, an exponent, too many digits) goes to the standard
        // parse, which decides and fails as before.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Int32(int j)
        {
            int start = Begin(j);
            return Plain(start, 9, out long v) ? (int)v : int.Parse(Rest(start), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public long Int64(int j)
        {
            int start = Begin(j);
            return Plain(start, 18, out long v) ? v : long.Parse(Rest(start), NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        // An empty cell or an optional minus and at most maxDigits digits: read, and the cell finished.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool Plain(int start, int maxDigits, out long value)
        {
            int pos = Digits(start, out ulong v, out int digits);
            value = 0;
            if (!Ends(Data[pos]) || digits > maxDigits || (digits == 0 && pos != start)) return false;
            Finish(pos);
            if (digits > 0) value = Data[start] == '-' ? -(long)v : (long)v;
            return true;
        }

        // Reads an optional minus and the digits after it; returns where they stop. Past 19 digits the value wraps,
        // but the callers take no more than 18.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int Digits(int start, out ulong value, out int digits)
        {
            var data = Data;
            int pos = data[start] == '-' ? start + 1 : start;
            int first = pos;
            ulong v = 0;
            for (uint d; (d = (uint)(data[pos] - '0')) <= 9; pos++) v = v * 10 + d;
            value = v;
            digits = pos - first;
            return pos;
        }

        static ReadOnlySpan<float> PowersOfTen => [1, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

        // An optional minus, digits and an optional point with digits, whose digits make an integer below 2^24 (each
        // digit is taken only below 2^20) and whose fraction has at most 10 digits: both are exact floats, so one
        // division rounds exactly as the standard parse does.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public float Single(int j)
        {
            int start = Begin(j);
            var data = Data;
            bool negative = data[start] == '-';
            int pos = negative ? start + 1 : start, first = pos;
            uint mantissa = 0, d;
            for (; (d = (uint)(data[pos] - '0')) <= 9 && mantissa < 1 << 20; pos++) mantissa = mantissa * 10 + d;
            int digits = pos - first, fraction = 0;
            if (data[pos] == '.')
            {
                int point = ++pos;
                for (; (d = (uint)(data[pos] - '0')) <= 9 && mantissa < 1 << 20; pos++) mantissa = mantissa * 10 + d;
                fraction = pos - point;
                digits += fraction;
            }
            if (Ends(data[pos]) && fraction < PowersOfTen.Length)
            {
                if (digits > 0)
                {
                    Finish(pos);
                    float value = fraction > 0 ? mantissa / PowersOfTen[fraction] : mantissa;
                    return negative ? -value : value;
                }
                if (pos == start)
                {
                    Finish(pos);
                    return 0;
                }
            }
            return float.Parse(Rest(start), NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Unsupported(int j, Type type)
        {
            Rest(Begin(j));
            throw new NotSupportedException($"A table column cannot be of type {type.Name}.");
        }
    }

    /// <summary>
    /// Fills the rows of one row class. Its compiled reader is one method that creates the row and sets each field
    /// from its cell with the field's own type. Compiling it costs about as much as setting ten thousand cells
    /// through reflection, and the game reads each table once, at start-up: so the first cells of a class go through
    /// reflection, and once a class has read that many (a table read again, by a tool, a test or a benchmark) it is
    /// compiled and used from its next table on.
    /// </summary>
    abstract class RowReader(FieldInfo[] fields)
    {
        public readonly FieldInfo[] Fields = fields;

        // Generic over the row type, so the line loop adds to the typed list; a class's instance shares its code with
        // every other class's (Activator's constructor search cost about as much as reading a small table).
        public static RowReader For(Type type, FieldInfo[] fields) =>
            (RowReader)typeof(RowReader<>).MakeGenericType(type).GetConstructors()[0].Invoke([fields]);

        /// <summary>Reads the rows from <paramref name="pos"/> to the table's end into a new <c>List</c> of the row type.</summary>
        public abstract IList ReadRows(string fileName, Cells cells, int pos, int end, int capacity);
    }

    sealed class RowReader<T>(FieldInfo[] fields) : RowReader(fields)
    {
        const int CompileAfterCells = 10_000;

        Func<Cells, T>? _compiled;
        long _cellsRead;

        public override IList ReadRows(string fileName, Cells cells, int pos, int end, int capacity)
        {
            // Filled in place: the list's array is written through a span, which (unlike Add in code shared by every
            // row class) needs no check of the element's type; the lines left blank are cut off after.
            var rows = new List<T>(capacity);
            CollectionsMarshal.SetCount(rows, capacity);
            var filled = CollectionsMarshal.AsSpan(rows);
            var data = cells.Data;
            var compiled = _compiled;
            int lineStart = pos, count = 0;
            try
            {
                while (pos < end)
                {
                    int lineEnd;
                    if (data[pos] is (byte)'\n' or (byte)'\r') lineEnd = pos;
                    else
                    {
                        lineStart = pos;
                        cells.BeginLine(pos);
                        // Lines ended by a lone carriage return were not counted.
                        if (count == filled.Length) filled = Grow(rows, count);
                        filled[count++] = compiled != null ? compiled(cells) : Reflect(cells);
                        lineEnd = cells.EndLine();
                    }
                    pos = NextLine(data, lineEnd, end);
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or NotSupportedException)
            {
                throw Failed(fileName, cells, Fields[cells.Column], lineStart, end, e);
            }
            CollectionsMarshal.SetCount(rows, count);
            // Counts the table's cells towards compiling the reader.
            _cellsRead += (long)count * Math.Max(1, Fields.Length);
            if (_compiled == null && _cellsRead >= CompileAfterCells) _compiled = Compile(Fields);
            return rows;
        }

        static Span<T> Grow(List<T> rows, int count)
        {
            rows.Capacity = Math.Max(4, count * 2);
            CollectionsMarshal.SetCount(rows, rows.Capacity);
            return CollectionsMarshal.AsSpan(rows);
        }

        T Reflect(Cells cells)
        {
            var row = Activator.CreateInstance(typeof(T))!;
            for (int j = 0; j < Fields.Length; j++)
            {
                var field = Fields[j];
                var type = field.FieldType;
                if (type == typeof(string)) field.SetValue(row, cells.Text(j));
                else if (type == typeof(int)) field.SetValue(row, cells.Int32(j));
                else if (type == typeof(long)) field.SetValue(row, cells.Int64(j));
                else if (type == typeof(float)) field.SetValue(row, cells.Single(j));
                else cells.Unsupported(j, type);
            }
            return (T)row;
        }

        static Func<Cells, T> Compile(FieldInfo[] fields)
        {
            var type = typeof(T);
            // Bound to a first argument it does not use: a delegate closed over its target calls the method
            // directly, where an open one goes through a thunk that shifts the arguments.
            var method = new DynamicMethod("Read_" + type.Name, type, [typeof(object), typeof(Cells)], typeof(CsvLoader).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var row = il.DeclareLocal(type);
            if (type.IsValueType)
            {
                il.Emit(OpCodes.Ldloca, row);
                il.Emit(OpCodes.Initobj, type);
            }
            else
            {
                // A class without a public parameterless constructor fails as Activator makes it fail.
                if (type.GetConstructor(Type.EmptyTypes) is { } constructor)
                    il.Emit(OpCodes.Newobj, constructor);
                else
                {
                    il.Emit(OpCodes.Ldtoken, type);
                    il.Emit(OpCodes.Call, TypeFromHandle);
                    il.Emit(OpCodes.Call, CreateInstance);
                    il.Emit(OpCodes.Castclass, type);
                }
                il.Emit(OpCodes.Stloc, row);
            }
            for (int j = 0; j < fields.Length; j++)
            {
                var field = fields[j];
                var cell = field.FieldType == typeof(string) ? TextCell
                    : field.FieldType == typeof(int) ? Int32Cell
                    : field.FieldType == typeof(long) ? Int64Cell
                    : field.FieldType == typeof(float) ? SingleCell
                    : null;
                if (cell is null)
                {
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldc_I4, j);
                    il.Emit(OpCodes.Ldtoken, field.FieldType);
                    il.Emit(OpCodes.Call, TypeFromHandle);
                    il.Emit(OpCodes.Call, UnsupportedCell);
                    continue;
                }
                il.Emit(type.IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, row);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldc_I4, j);
                il.Emit(OpCodes.Call, cell);
                il.Emit(OpCodes.Stfld, field);
            }
            il.Emit(OpCodes.Ldloc, row);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<Cells, T>>(Unused);
        }

        static readonly object Unused = new();
    }

    static readonly MethodInfo TextCell = typeof(Cells).GetMethod(nameof(Cells.Text))!;
    static readonly MethodInfo Int32Cell = typeof(Cells).GetMethod(nameof(Cells.Int32))!;
    static readonly MethodInfo Int64Cell = typeof(Cells).GetMethod(nameof(Cells.Int64))!;
    static readonly MethodInfo SingleCell = typeof(Cells).GetMethod(nameof(Cells.Single))!;
    static readonly MethodInfo UnsupportedCell = typeof(Cells).GetMethod(nameof(Cells.Unsupported))!;
    static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
    static readonly MethodInfo CreateInstance = typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!;
}
