using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Text;
using System.Text.Unicode;

namespace Angler.Kit.Res;

/// <summary>
/// Reads a configuration table: semicolon-separated cells, three header lines, one row a line; cell j
/// goes to the row class's j-th declared field. No quoting, escaping or trimming.
/// </summary>
/// <remarks>
/// The table is parsed as UTF-8 straight from one read buffer: lines and cells are found as byte ranges, numbers
/// are parsed from the bytes and only text cells become strings, a text that repeats within the table made once. A
/// row class read often gets one compiled reader that creates the row and sets every field with its own type, so no
/// cell is boxed (see <see cref="RowReader"/>).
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
        int length;
        using (var file = File.OpenHandle(path))
        {
            long size = RandomAccess.GetLength(file);
            if (size > Array.MaxLength) throw new IOException($"The table {path} is too large.");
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
        var reader = _readers.GetOrAdd(type, static t => new RowReader(t, DeclaredFields(t)));
        var fields = reader.Fields;
        var data = cells.Data;
        // Room for every line but the headers, so the list never grows while it fills.
        var rows = reader.NewList(Math.Max(0, data.AsSpan(start, end - start).Count((byte)'\n') + 1 - HeaderLines));
        cells.BeginTable(fields.Length);
        int nonEmpty = 0;
        int pos = start;
        while (pos < end)
        {
            int lineEnd;
            if (nonEmpty < HeaderLines)
            {
                lineEnd = LineEnd(data, pos, end);
                if (lineEnd > pos) nonEmpty++;
            }
            else if ((lineEnd = cells.Split(pos, end, fields.Length)) > pos)
            {
                try { reader.Read(cells, rows); }
                catch (Exception e) when (e is FormatException or OverflowException or NotSupportedException)
                {
                    var field = fields[cells.Column];
                    var cell = cells.Column < cells.Count ? cells.Text(cells.Column) : "";
                    KitLog.Error("File:" + fileName);
                    KitLog.Info("line: " + Encoding.UTF8.GetString(data, pos, lineEnd - pos));
                    KitLog.Error("Field: " + field.Name + ", Type: " + field.FieldType.Name + ", Value: " + cell);
                    throw new FormatException($"Table {fileName}: column {field.Name} cannot hold \"{cell}\".", e);
                }
            }
            // A line ends at a line feed, a carriage return, or both in that order.
            pos = lineEnd + (lineEnd + 1 < end && data[lineEnd] == '\r' && data[lineEnd + 1] == '\n' ? 2 : 1);
        }
        reader.TableRead(rows.Count);
        return rows;
    }

    /// <summary>
    /// The cells of the line being read, as byte ranges of the read buffer, and their conversions. Each accessor
    /// notes the column it was asked for, so a failure can name it.
    /// </summary>
    internal sealed class Cells
    {
        internal byte[] Data = new byte[16 * 1024];
        (int From, int To)[] _bounds = new (int, int)[32];
        int _lineStart, _lineEnd, _wanted;

        /// <summary>The cells the line has, counted up to the row class's fields.</summary>
        public int Count { get; private set; }
        /// <summary>The column last asked for.</summary>
        public int Column { get; private set; }

        internal void Reserve(int length)
        {
            if (Data.Length < length) Data = new byte[Math.Max(length, Data.Length * 2)];
        }

        // Finds the cells of the line that starts at `start`, the first `wanted` of them (the rest are not looked
        // at), in one pass; returns where the line ends (its terminator, or `end`). Sixteen bytes are tested at a
        // time for the separator and the line breaks, and the cells are cut at the bits that come out.
        internal int Split(int start, int end, int wanted)
        {
            if (_bounds.Length < wanted) _bounds = new (int, int)[wanted];
            var data = Data;
            int count = 0, cellStart = start, pos = start, lineEnd = -1;
            while (lineEnd < 0)
            {
                uint hits;
                int width;
                if (Vector128.IsHardwareAccelerated && end - pos >= Vector128<byte>.Count)
                {
                    var chunk = Vector128.Create(data.AsSpan(pos, Vector128<byte>.Count));
                    hits = (Vector128.Equals(chunk, Semicolons) | Vector128.Equals(chunk, LineFeeds) | Vector128.Equals(chunk, Returns))
                        .ExtractMostSignificantBits();
                    width = Vector128<byte>.Count;
                }
                else
                {
                    width = Math.Min(end - pos, 32);
                    hits = 0;
                    for (int i = 0; i < width; i++)
                    {
                        byte c = data[pos + i];
                        if (c == Separator || c == '\n' || c == '\r') hits |= 1u << i;
                    }
                }
                for (; hits != 0; hits &= hits - 1)
                {
                    int at = pos + BitOperations.TrailingZeroCount(hits);
                    if (count < wanted) _bounds[count++] = (cellStart, at);
                    if (data[at] != Separator)
                    {
                        lineEnd = at;
                        break;
                    }
                    cellStart = at + 1;
                    if (count == wanted)
                    {
                        lineEnd = LineEnd(data, cellStart, end);
                        break;
                    }
                }
                pos += width;
                if (lineEnd < 0 && pos >= end)
                {
                    if (count < wanted) _bounds[count++] = (cellStart, end);
                    lineEnd = end;
                }
            }
            (_lineStart, _lineEnd, _wanted) = (start, lineEnd, wanted);
            Count = count;
            Column = 0;
            return lineEnd;
        }

        static readonly Vector128<byte> Semicolons = Vector128.Create(Separator);
        static readonly Vector128<byte> LineFeeds = Vector128.Create((byte)'\n');
        static readonly Vector128<byte> Returns = Vector128.Create((byte)'\r');

        ReadOnlySpan<byte> Cell(int j)
        {
            Column = j;
            if (j >= Count) Missing();
            var (from, to) = _bounds[j];
            return Data.AsSpan(from, to - from);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        void Missing() => throw new FormatException($"The row has {CountAll()} cells; the table has {_wanted} columns.");

        int CountAll() => Data.AsSpan(_lineStart, _lineEnd - _lineStart).Count(Separator) + 1;

        // The accessors stay out of line: every row class's reader calls them once per column, and inlined
        // they would make each reader a large method to compile, which start-up pays for once per class.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public string Text(int j)
        {
            var cell = Cell(j);
            if (cell.IsEmpty) return "";
            ref var column = ref _textColumns[j];
            // A column whose first texts seldom repeat (ids, names) is not looked up any further.
            if (column.Lookups >= TextSample && column.Hits * 8 < column.Lookups) return Encoding.UTF8.GetString(cell);
            column.Lookups++;
            if (_chars.Length < cell.Length) _chars = new char[Math.Max(cell.Length, _chars.Length * 2)];
            Utf8.ToUtf16(cell, _chars, out _, out int length);
            var chars = _chars.AsSpan(0, length);
            if (_textLookup.TryGetValue(chars, out var known))
            {
                column.Hits++;
                return known;
            }
            var text = new string(chars);
            _texts.Add(text);
            return text;
        }

        // Texts that repeat within a table (groups, kinds, item ids, names) are made once and shared by its rows.
        const int TextSample = 32;
        readonly HashSet<string> _texts = new(StringComparer.Ordinal);
        readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _textLookup;
        (int Lookups, int Hits)[] _textColumns = new (int, int)[32];
        char[] _chars = new char[256];

        public Cells() => _textLookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

        /// <summary>Starts a table of <paramref name="columns"/> columns: no text of the last one is shared with it.</summary>
        internal void BeginTable(int columns)
        {
            _texts.Clear();
            if (_textColumns.Length < columns) _textColumns = new (int, int)[columns];
            else Array.Clear(_textColumns);
        }

        // An empty numeric cell reads 0. Plain decimal digits take a short path; anything else (white space, a
        // plus sign, an exponent, too many digits) goes to the standard parse, which decides and fails as before.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Int32(int j)
        {
            var cell = Cell(j);
            if (cell.IsEmpty) return 0;
            if (cell.Length <= 9 && TryDigits(cell, out long v)) return (int)v;
            return int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public long Int64(int j)
        {
            var cell = Cell(j);
            if (cell.IsEmpty) return 0;
            if (cell.Length <= 18 && TryDigits(cell, out long v)) return v;
            return long.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public float Single(int j)
        {
            var cell = Cell(j);
            if (cell.IsEmpty) return 0;
            if (TryShortDecimal(cell, out float v)) return v;
            return float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Unsupported(int j, Type type)
        {
            Cell(j);
            throw new NotSupportedException($"A table column cannot be of type {type.Name}.");
        }

        // An optional minus and at most 18 digits.
        static bool TryDigits(ReadOnlySpan<byte> s, out long value)
        {
            value = 0;
            bool negative = s[0] == '-';
            int i = negative ? 1 : 0;
            if (i == s.Length) return false;
            for (; i < s.Length; i++)
            {
                uint d = (uint)(s[i] - '0');
                if (d > 9) return false;
                value = value * 10 + d;
            }
            if (negative) value = -value;
            return true;
        }

        static readonly float[] PowersOfTen = [1, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

        // An optional minus, digits and an optional point with digits, whose digits make an integer below 2^24 and
        // whose fraction has at most 10 digits: both are exact floats, so one division rounds exactly as the
        // standard parse does.
        static bool TryShortDecimal(ReadOnlySpan<byte> s, out float value)
        {
            value = 0;
            bool negative = s[0] == '-';
            int i = negative ? 1 : 0, digits = 0, fraction = -1;
            uint mantissa = 0;
            for (; i < s.Length; i++)
            {
                byte c = s[i];
                if (c == '.')
                {
                    if (fraction >= 0) return false;
                    fraction = 0;
                    continue;
                }
                uint d = (uint)(c - '0');
                if (d > 9) return false;
                mantissa = mantissa * 10 + d;
                if (mantissa >= 1 << 24) return false;
                digits++;
                if (fraction >= 0 && ++fraction >= PowersOfTen.Length) return false;
            }
            if (digits == 0) return false;
            value = fraction > 0 ? mantissa / PowersOfTen[fraction] : mantissa;
            if (negative) value = -value;
            return true;
        }
    }

    /// <summary>
    /// Fills the rows of one row class. Its compiled reader is one method that creates the row, sets each field
    /// from its cell with the field's own type and adds the row to the list. Compiling it costs about as much as
    /// setting ten thousand cells through reflection, and the game reads each table once, at start-up: so the
    /// first cells of a class go through reflection, and once a class has read that many (a table read again, by
    /// a tool, a test or a benchmark) it is compiled and used from its next table on.
    /// </summary>
    sealed class RowReader
    {
        const int CompileAfterCells = 10_000;

        public readonly FieldInfo[] Fields;
        readonly Type _type;
        readonly Func<int, IList> _newList;
        Action<Cells, IList>? _compiled;
        long _cellsRead;

        public RowReader(Type type, FieldInfo[] fields)
        {
            Fields = fields;
            _type = type;
            // Activator's constructor search with an argument cost about as much as reading a small table.
            _newList = typeof(RowReader).GetMethod(nameof(NewListOf), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).CreateDelegate<Func<int, IList>>();
        }

        static IList NewListOf<T>(int capacity) => new List<T>(capacity);

        public IList NewList(int capacity) => _newList(capacity);

        /// <summary>Reads the row of the current line and adds it to <paramref name="rows"/>, a list made by <see cref="NewList"/>.</summary>
        public void Read(Cells cells, IList rows)
        {
            if (_compiled != null) _compiled(cells, rows);
            else Reflect(cells, rows);
        }

        /// <summary>Counts a finished table's cells towards compiling the reader.</summary>
        public void TableRead(int rows)
        {
            _cellsRead += (long)rows * Math.Max(1, Fields.Length);
            if (_compiled == null && _cellsRead >= CompileAfterCells) _compiled = Compile(_type, Fields);
        }

        void Reflect(Cells cells, IList rows)
        {
            var row = Activator.CreateInstance(_type)!;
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
            rows.Add(row);
        }

        static readonly MethodInfo TextCell = typeof(Cells).GetMethod(nameof(Cells.Text))!;
        static readonly MethodInfo Int32Cell = typeof(Cells).GetMethod(nameof(Cells.Int32))!;
        static readonly MethodInfo Int64Cell = typeof(Cells).GetMethod(nameof(Cells.Int64))!;
        static readonly MethodInfo SingleCell = typeof(Cells).GetMethod(nameof(Cells.Single))!;
        static readonly MethodInfo UnsupportedCell = typeof(Cells).GetMethod(nameof(Cells.Unsupported))!;
        static readonly MethodInfo TypeFromHandle = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
        static readonly MethodInfo CreateInstance = typeof(Activator).GetMethod(nameof(Activator.CreateInstance), [typeof(Type)])!;

        static Action<Cells, IList> Compile(Type type, FieldInfo[] fields)
        {
            var listType = typeof(List<>).MakeGenericType(type);
            var method = new DynamicMethod("Read_" + type.Name, null, [typeof(Cells), typeof(IList)], typeof(CsvLoader).Module, skipVisibility: true);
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
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Ldc_I4, j);
                    il.Emit(OpCodes.Ldtoken, field.FieldType);
                    il.Emit(OpCodes.Call, TypeFromHandle);
                    il.Emit(OpCodes.Call, UnsupportedCell);
                    continue;
                }
                il.Emit(type.IsValueType ? OpCodes.Ldloca : OpCodes.Ldloc, row);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, j);
                il.Emit(OpCodes.Call, cell);
                il.Emit(OpCodes.Stfld, field);
            }
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, listType);
            il.Emit(OpCodes.Ldloc, row);
            il.Emit(OpCodes.Callvirt, listType.GetMethod(nameof(List<object>.Add))!);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<Cells, IList>>();
        }
    }
}
