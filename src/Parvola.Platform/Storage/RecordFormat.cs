using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace Parvola.Platform;

/// <summary>
/// A small self-describing binary format for a graph of plain records, on MessagePack. The game
/// declares every record class it saves (<see cref="Define{T}"/>): its class name, a factory and its
/// fields in order, each with a name, a kind and typed get and set delegates. Nothing else is ever
/// read: no type is named by the file, nothing is found by reflection.
/// <code>
/// file   = [ "Parvola records", version, record, SHA-256 of the record's bytes ]
/// record = { class name: { field name: value, … } }
/// </code>
/// A record in a place where the schema expects another class is an error; unknown fields are
/// skipped (a later build of the same format version may add fields); a missing or nil field keeps
/// the record's default. A file from a newer format version is refused. Reading bounds the size,
/// the nesting depth and the number of list and map elements, and checks every length against the
/// bytes left before allocating, so a damaged or hostile file ends in a
/// <see cref="RecordFormatException"/> and nothing else. Writing checks the same bounds, so a file
/// written is always a file that can be read. What the game's own factories and setters throw
/// passes through unchanged.
/// </summary>
public sealed class RecordFormat
{
    public const string FormatName = "Parvola records";
    public const int Version = 1;

    /// <summary>The largest file read or written.</summary>
    public int MaxBytes { get; init; } = 64 << 20;

    /// <summary>How deeply records and collections may nest (the file's own record is 1 deep).</summary>
    public int MaxDepth { get; init; } = 32;

    /// <summary>How many list and map elements one file may hold in all.</summary>
    public int MaxItems { get; init; } = 1 << 20;

    private readonly Dictionary<string, RecordSchema> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, RecordSchema> byType = new();

    /// <summary>
    /// Declares a record class: its name in files, how to make an empty one, and its fields in the
    /// order they are written.
    /// </summary>
    public RecordFormat Define<T>(string className, Func<T> create, Action<RecordFields<T>> fields) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        if (byName.ContainsKey(className)) throw new ArgumentException($"A record class named '{className}' is already defined.", nameof(className));
        if (byType.ContainsKey(typeof(T))) throw new ArgumentException($"{typeof(T).Name} is already defined as '{byType[typeof(T)].ClassName}'.", nameof(T));
        var builder = new RecordFields<T>(this);
        fields(builder);
        var schema = new RecordSchema<T>(className, create, builder.Fields);
        byName.Add(className, schema);
        byType.Add(typeof(T), schema);
        return this;
    }

    internal RecordSchema<T> SchemaOf<T>() where T : class =>
        byType.TryGetValue(typeof(T), out var s)
            ? (RecordSchema<T>)s
            : throw new InvalidOperationException($"{typeof(T).Name} is not a record class of this format; define it first.");

    /// <summary>The file for <paramref name="record"/>. Throws <see cref="RecordFormatException"/> when it would break a bound or holds a null element.</summary>
    public byte[] Write<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        var schema = SchemaOf<T>();
        // The buffer of the thread's previous write is written over (a save every 20 s would
        // otherwise grow a fresh one, doubling, to its size each time); a write during a write
        // takes a new one.
        var buffer = spareBuffer ?? new ArrayBufferWriter<byte>(4096);
        spareBuffer = null;
        try
        {
            return WriteWith(buffer, schema, record);
        }
        finally
        {
            buffer.ResetWrittenCount();
            if (buffer.Capacity <= KeptBufferBytes) spareBuffer = buffer;
        }
    }

    // The largest buffer kept for the next write.
    private const int KeptBufferBytes = 4 << 20;

    [ThreadStatic] private static ArrayBufferWriter<byte>? spareBuffer;

    private byte[] WriteWith<T>(ArrayBufferWriter<byte> buffer, RecordSchema<T> schema, T record) where T : class
    {
        var writer = new MessagePackWriter(buffer);
        var context = new WriteContext(this);
        try
        {
            writer.WriteArrayHeader(4);
            writer.Write(FormatName);
            writer.Write(Version);
            writer.Flush();
            var start = buffer.WrittenCount;
            writer = new MessagePackWriter(buffer);
            schema.Write(ref writer, record, context);
            writer.Flush();
            // The digest of the record's bytes: a file damaged where it still parses (a flipped
            // bit in a number) is told apart from the file as written.
            var digest = System.Security.Cryptography.SHA256.HashData(buffer.WrittenSpan[start..]);
            writer = new MessagePackWriter(buffer);
            writer.Write(digest);
            writer.Flush();
        }
        catch (RecordFormatException ex)
        {
            throw new RecordFormatException($"{context.Path.Describe()}: {ex.Message}");
        }
        if (buffer.WrittenCount > MaxBytes)
            throw new RecordFormatException($"the {schema.ClassName} record takes {buffer.WrittenCount} bytes, more than the {MaxBytes} a file may hold");
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The record in <paramref name="bytes"/>, which must be of <typeparamref name="T"/>'s class. Throws <see cref="RecordFormatException"/> for anything else.</summary>
    public T Read<T>(ReadOnlyMemory<byte> bytes) where T : class => (T)ReadFile(bytes, SchemaOf<T>()).Record;

    /// <summary>
    /// A readable JSON rendering of a file: its format and version, and its record with each field
    /// under its name and each record with its class name ("$class"). The file is read against the
    /// schema exactly as <see cref="Read{T}"/> reads it (its record may be of any defined class), so
    /// what is shown is what the game would load: skipped fields are left out, missing ones show
    /// their defaults. NaN and infinities are shown as the strings "NaN", "Infinity", "-Infinity".
    /// </summary>
    public string ToJson(ReadOnlyMemory<byte> bytes)
    {
        var (schema, record) = ReadFile(bytes, expected: null);
        var output = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // text for a terminal, not a web page
        }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WritePropertyName("record");
            schema.WriteJson(json, record);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>The file's record, of the expected class or, with none expected, of any defined class.</summary>
    private (RecordSchema Schema, object Record) ReadFile(ReadOnlyMemory<byte> bytes, RecordSchema? expected)
    {
        if (bytes.Length == 0) throw new RecordFormatException("the file is empty");
        if (bytes.Length > MaxBytes) throw new RecordFormatException($"the file is {bytes.Length} bytes, more than the {MaxBytes} it may be");
        var reader = new MessagePackReader(bytes);
        var context = new ReadContext(this);
        try
        {
            if (reader.NextMessagePackType != MessagePackType.Array) throw NotOurs();
            var count = reader.ReadArrayHeader();
            if (count < 2 || reader.NextMessagePackType != MessagePackType.String) throw NotOurs();
            if (!Values.TextEquals(ref reader, FormatNameUtf8)) throw NotOurs();
            if (reader.NextMessagePackType != MessagePackType.Integer) throw NotOurs();
            var version = reader.ReadInt64();
            if (version > Version) throw new RecordFormatException($"the file was written by a newer version of Parvola (record format {version}; this one reads format {Version} and older)");
            if (version < 1) throw new RecordFormatException($"the file names record format {version}, which does not exist");
            if (count != 4) throw NotOurs();

            var start = reader.Consumed;
            var schema = expected ?? context.PeekSchema(ref reader);
            var record = schema.Read(ref reader, context);
            var end = reader.Consumed;
            if (reader.End || reader.NextMessagePackType != MessagePackType.Binary) throw new RecordFormatException("the file is cut short: its checksum is missing");
            var stored = reader.ReadBytes();
            if (!reader.End) throw new RecordFormatException($"{reader.Sequence.Length - reader.Consumed} more bytes follow the record");
            var digest = System.Security.Cryptography.SHA256.HashData(bytes.Span[(int)start..(int)end]);
            if (stored is not { } s || !s.IsSingleSegment || !s.FirstSpan.SequenceEqual(digest))
                throw new RecordFormatException("the file is damaged: its content does not match its checksum");
            return (schema, record);
        }
        catch (RecordFormatException ex) when (context.Path.Depth > 0)
        {
            throw new RecordFormatException($"{context.Path.Describe()}: {ex.Message}");
        }
        catch (Exception ex) when (IsReaderFailure(ex))
        {
            var where = context.Path.Depth > 0 ? context.Path.Describe() + ": " : "";
            throw new RecordFormatException(where + Values.Explain(ex), ex);
        }

        static RecordFormatException NotOurs() => new($"this is not a {FormatName} file");
    }

    /// <summary>What MessagePack's reader throws on bytes it cannot take.</summary>
    private static bool IsReaderFailure(Exception ex) =>
        ex is EndOfStreamException or MessagePackSerializationException or OverflowException or InsufficientExecutionStackException or DecoderFallbackException;

    internal static readonly byte[] FormatNameUtf8 = Encoding.UTF8.GetBytes(FormatName);

    internal RecordSchema SchemaNamed(ReadOnlySpan<byte> className)
    {
        foreach (var s in byName.Values)
            if (className.SequenceEqual(s.ClassNameUtf8)) return s;
        throw new RecordFormatException($"'{Values.Lenient(className)}' is not a record class this game reads");
    }
}

/// <summary>The one way reading or writing a record file fails: the message says where and why.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message) : base(message) { }
    public RecordFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The fields of one record class, declared in the order they are written. Names are unique within
/// the class. Strings and collections may be null in a record (written as nil, read back as the
/// record's default); elements of lists and maps may not.
/// </summary>
public sealed class RecordFields<T> where T : class
{
    private readonly RecordFormat format;
    internal readonly List<Field<T>> Fields = new();

    internal RecordFields(RecordFormat format) => this.format = format;

    public void Double(string name, Func<T, double> get, Action<T, double> set) => Add(new Field<T, double>(name, get, set, Codecs.Double));
    public void Float(string name, Func<T, float> get, Action<T, float> set) => Add(new Field<T, float>(name, get, set, Codecs.Float));
    public void Int(string name, Func<T, int> get, Action<T, int> set) => Add(new Field<T, int>(name, get, set, Codecs.Int));
    public void Bool(string name, Func<T, bool> get, Action<T, bool> set) => Add(new Field<T, bool>(name, get, set, Codecs.Bool));
    public void String(string name, Func<T, string?> get, Action<T, string> set) => Add(new Field<T, string>(name, get!, set, Codecs.String));

    public void StringList(string name, Func<T, IReadOnlyList<string>?> get, Action<T, List<string>> set) =>
        Add(new Field<T, IReadOnlyList<string>>(name, get!, (r, v) => set(r, (List<string>)v), new ListCodec<string>(Codecs.String)));

    /// <summary>A list of records of one defined class.</summary>
    public void RecordList<TItem>(string name, Func<T, IReadOnlyList<TItem>?> get, Action<T, List<TItem>> set) where TItem : class =>
        Add(new Field<T, IReadOnlyList<TItem>>(name, get!, (r, v) => set(r, (List<TItem>)v), new ListCodec<TItem>(new RecordCodec<TItem>(format))));

    /// <summary>A map from strings to records of one defined class, kept in its enumeration order.</summary>
    public void RecordMap<TItem>(string name, Func<T, IReadOnlyDictionary<string, TItem>?> get, Action<T, Dictionary<string, TItem>> set) where TItem : class =>
        Add(new Field<T, IReadOnlyDictionary<string, TItem>>(name, get!, (r, v) => set(r, (Dictionary<string, TItem>)v), new MapCodec<TItem>(new RecordCodec<TItem>(format))));

    /// <summary>A list of integer arrays (grid coordinates, for instance).</summary>
    public void IntArrayList(string name, Func<T, IReadOnlyList<int[]>?> get, Action<T, List<int[]>> set) =>
        Add(new Field<T, IReadOnlyList<int[]>>(name, get!, (r, v) => set(r, (List<int[]>)v), new ListCodec<int[]>(Codecs.IntArray)));

    /// <summary>An array of floats (a position, a rotation).</summary>
    public void FloatArray(string name, Func<T, float[]?> get, Action<T, float[]> set) => Add(new Field<T, float[]>(name, get!, set, Codecs.FloatArray));

    private void Add(Field<T> field)
    {
        ArgumentException.ThrowIfNullOrEmpty(field.Name);
        if (field.Name.StartsWith('$')) throw new ArgumentException($"Field names may not start with '$' ('{field.Name}').");
        if (Fields.Exists(f => f.Name == field.Name)) throw new ArgumentException($"Field '{field.Name}' is declared twice.");
        if (Fields.Count == 64) throw new ArgumentException("A record class has at most 64 fields.");
        Fields.Add(field);
    }
}

internal abstract class RecordSchema(string className)
{
    public string ClassName { get; } = className;
    public byte[] ClassNameUtf8 { get; } = Encoding.UTF8.GetBytes(className);
    public abstract void WriteUntyped(ref MessagePackWriter writer, object record, WriteContext context);
    public abstract object Read(ref MessagePackReader reader, ReadContext context);
    public abstract void WriteJson(Utf8JsonWriter json, object record);
}

internal sealed class RecordSchema<T>(string className, Func<T> create, List<Field<T>> fields) : RecordSchema(className) where T : class
{
    public override void WriteUntyped(ref MessagePackWriter writer, object record, WriteContext context) => Write(ref writer, (T)record, context);

    public void Write(ref MessagePackWriter writer, T record, WriteContext context)
    {
        context.Enter();
        context.AddItems(fields.Count); // as the reader counts them
        writer.WriteMapHeader(1);
        writer.WriteString(ClassNameUtf8);
        writer.WriteMapHeader(fields.Count);
        foreach (var field in fields)
        {
            context.Path.Push(ClassName, field.Name);
            writer.WriteString(field.NameUtf8);
            field.Write(ref writer, record, context);
            context.Path.Pop();
        }
        context.Leave();
    }

    public override object Read(ref MessagePackReader reader, ReadContext context)
    {
        context.Enter(ref reader);
        Values.Expect(ref reader, MessagePackType.Map, $"a {ClassName} record");
        if (reader.ReadMapHeader() != 1) throw new RecordFormatException($"a record holds one class name and its fields, expected a {ClassName} record");
        Values.Expect(ref reader, MessagePackType.String, $"the class name of a {ClassName} record");
        var name = Values.Utf8(ref reader);
        if (!name.SequenceEqual(ClassNameUtf8))
            throw new RecordFormatException($"expected a {ClassName} record, found a '{Values.Lenient(name)}' record");

        var record = create();
        Values.Expect(ref reader, MessagePackType.Map, $"the fields of a {ClassName} record");
        var count = context.MapLength(ref reader);
        ulong seen = 0;
        for (var i = 0; i < count; i++)
        {
            Values.Expect(ref reader, MessagePackType.String, $"a field name in a {ClassName} record");
            var fieldName = Values.Utf8(ref reader);
            var index = IndexOf(fieldName, i);
            if (index < 0)
            {
                context.Skip(ref reader); // a field of a later build: not ours to read
                continue;
            }
            var field = fields[index];
            if ((seen & (1UL << index)) != 0) throw new RecordFormatException($"field '{field.Name}' of a {ClassName} record is given twice");
            seen |= 1UL << index;
            context.Path.Push(ClassName, field.Name);
            if (!reader.TryReadNil()) field.Read(ref reader, record, context);
            context.Path.Pop();
        }
        context.Leave(ref reader);
        return record;
    }

    /// <summary>The field of that name, looked for first where the fields' order puts it.</summary>
    private int IndexOf(ReadOnlySpan<byte> name, int guess)
    {
        if (guess < fields.Count && name.SequenceEqual(fields[guess].NameUtf8)) return guess;
        for (var i = 0; i < fields.Count; i++)
            if (name.SequenceEqual(fields[i].NameUtf8)) return i;
        return -1;
    }

    public override void WriteJson(Utf8JsonWriter json, object record)
    {
        json.WriteStartObject();
        json.WriteString("$class", ClassName);
        foreach (var field in fields)
        {
            json.WritePropertyName(field.Name);
            field.WriteJson(json, (T)record);
        }
        json.WriteEndObject();
    }
}

internal abstract class Field<T>(string name)
{
    public string Name { get; } = name;
    public byte[] NameUtf8 { get; } = Encoding.UTF8.GetBytes(name);
    public abstract void Write(ref MessagePackWriter writer, T record, WriteContext context);
    public abstract void Read(ref MessagePackReader reader, T record, ReadContext context);
    public abstract void WriteJson(Utf8JsonWriter json, T record);
}

internal sealed class Field<T, TValue>(string name, Func<T, TValue> get, Action<T, TValue> set, Codec<TValue> codec) : Field<T>(name)
{
    public override void Write(ref MessagePackWriter writer, T record, WriteContext context)
    {
        var value = get(record);
        if (value is null) writer.WriteNil();
        else codec.Write(ref writer, value, context);
    }

    public override void Read(ref MessagePackReader reader, T record, ReadContext context) => set(record, codec.Read(ref reader, context));

    public override void WriteJson(Utf8JsonWriter json, T record)
    {
        var value = get(record);
        if (value is null) json.WriteNullValue();
        else codec.WriteJson(json, value);
    }
}

/// <summary>How one kind of value is written, read and shown.</summary>
internal abstract class Codec<TValue>
{
    public abstract void Write(ref MessagePackWriter writer, TValue value, WriteContext context);
    public abstract TValue Read(ref MessagePackReader reader, ReadContext context);
    public abstract void WriteJson(Utf8JsonWriter json, TValue value);
}

internal static class Codecs
{
    public static readonly Codec<double> Double = new DoubleCodec();
    public static readonly Codec<float> Float = new FloatCodec();
    public static readonly Codec<int> Int = new IntCodec();
    public static readonly Codec<bool> Bool = new BoolCodec();
    public static readonly Codec<string> String = new StringCodec();
    public static readonly Codec<int[]> IntArray = new IntArrayCodec();
    public static readonly Codec<float[]> FloatArray = new FloatArrayCodec();

    private sealed class DoubleCodec : Codec<double>
    {
        public override void Write(ref MessagePackWriter writer, double value, WriteContext context) => writer.Write(value);
        public override double Read(ref MessagePackReader reader, ReadContext context)
        {
            Values.ExpectNumber(ref reader);
            return reader.ReadDouble();
        }
        public override void WriteJson(Utf8JsonWriter json, double value)
        {
            if (double.IsFinite(value)) json.WriteNumberValue(value);
            else json.WriteStringValue(Values.NonFiniteName(value));
        }
    }

    private sealed class FloatCodec : Codec<float>
    {
        public override void Write(ref MessagePackWriter writer, float value, WriteContext context) => writer.Write(value);
        public override float Read(ref MessagePackReader reader, ReadContext context)
        {
            Values.ExpectNumber(ref reader);
            return reader.ReadSingle();
        }
        public override void WriteJson(Utf8JsonWriter json, float value)
        {
            if (float.IsFinite(value)) json.WriteNumberValue(value);
            else json.WriteStringValue(Values.NonFiniteName(value));
        }
    }

    private sealed class IntCodec : Codec<int>
    {
        public override void Write(ref MessagePackWriter writer, int value, WriteContext context) => writer.Write(value);
        public override int Read(ref MessagePackReader reader, ReadContext context)
        {
            Values.Expect(ref reader, MessagePackType.Integer, "a whole number");
            return reader.ReadInt32();
        }
        public override void WriteJson(Utf8JsonWriter json, int value) => json.WriteNumberValue(value);
    }

    private sealed class BoolCodec : Codec<bool>
    {
        public override void Write(ref MessagePackWriter writer, bool value, WriteContext context) => writer.Write(value);
        public override bool Read(ref MessagePackReader reader, ReadContext context)
        {
            Values.Expect(ref reader, MessagePackType.Boolean, "true or false");
            return reader.ReadBoolean();
        }
        public override void WriteJson(Utf8JsonWriter json, bool value) => json.WriteBooleanValue(value);
    }

    private sealed class StringCodec : Codec<string>
    {
        public override void Write(ref MessagePackWriter writer, string value, WriteContext context) => writer.Write(value);
        public override string Read(ref MessagePackReader reader, ReadContext context)
        {
            Values.Expect(ref reader, MessagePackType.String, "text");
            return Values.Strict.GetString(Values.Utf8(ref reader));
        }
        public override void WriteJson(Utf8JsonWriter json, string value) => json.WriteStringValue(value);
    }

    private sealed class IntArrayCodec : Codec<int[]>
    {
        public override void Write(ref MessagePackWriter writer, int[] value, WriteContext context)
        {
            context.Enter();
            context.AddItems(value.Length);
            writer.WriteArrayHeader(value.Length);
            foreach (var v in value) writer.Write(v);
            context.Leave();
        }
        public override int[] Read(ref MessagePackReader reader, ReadContext context)
        {
            context.Enter(ref reader);
            Values.Expect(ref reader, MessagePackType.Array, "a list of whole numbers");
            var values = new int[context.ArrayLength(ref reader)];
            for (var i = 0; i < values.Length; i++)
            {
                context.Path.Push(i);
                values[i] = Int.Read(ref reader, context);
                context.Path.Pop();
            }
            context.Leave(ref reader);
            return values;
        }
        public override void WriteJson(Utf8JsonWriter json, int[] value)
        {
            json.WriteStartArray();
            foreach (var v in value) json.WriteNumberValue(v);
            json.WriteEndArray();
        }
    }

    private sealed class FloatArrayCodec : Codec<float[]>
    {
        public override void Write(ref MessagePackWriter writer, float[] value, WriteContext context)
        {
            context.Enter();
            context.AddItems(value.Length);
            writer.WriteArrayHeader(value.Length);
            foreach (var v in value) writer.Write(v);
            context.Leave();
        }
        public override float[] Read(ref MessagePackReader reader, ReadContext context)
        {
            context.Enter(ref reader);
            Values.Expect(ref reader, MessagePackType.Array, "a list of numbers");
            var values = new float[context.ArrayLength(ref reader)];
            for (var i = 0; i < values.Length; i++)
            {
                context.Path.Push(i);
                values[i] = Float.Read(ref reader, context);
                context.Path.Pop();
            }
            context.Leave(ref reader);
            return values;
        }
        public override void WriteJson(Utf8JsonWriter json, float[] value)
        {
            json.WriteStartArray();
            foreach (var v in value) Float.WriteJson(json, v);
            json.WriteEndArray();
        }
    }
}

internal sealed class RecordCodec<TItem>(RecordFormat format) : Codec<TItem> where TItem : class
{
    private RecordSchema<TItem>? schema;
    private RecordSchema<TItem> Schema => schema ??= format.SchemaOf<TItem>();

    public override void Write(ref MessagePackWriter writer, TItem value, WriteContext context) => Schema.Write(ref writer, value, context);
    public override TItem Read(ref MessagePackReader reader, ReadContext context) => (TItem)Schema.Read(ref reader, context);
    public override void WriteJson(Utf8JsonWriter json, TItem value) => Schema.WriteJson(json, value);
}

internal sealed class ListCodec<TItem>(Codec<TItem> items) : Codec<IReadOnlyList<TItem>>
{
    public override void Write(ref MessagePackWriter writer, IReadOnlyList<TItem> value, WriteContext context)
    {
        context.Enter();
        context.AddItems(value.Count);
        writer.WriteArrayHeader(value.Count);
        for (var i = 0; i < value.Count; i++)
        {
            context.Path.Push(i);
            var item = value[i];
            if (item is null) throw new RecordFormatException("a list element is null");
            items.Write(ref writer, item, context);
            context.Path.Pop();
        }
        context.Leave();
    }

    public override IReadOnlyList<TItem> Read(ref MessagePackReader reader, ReadContext context)
    {
        context.Enter(ref reader);
        Values.Expect(ref reader, MessagePackType.Array, "a list");
        var count = context.ArrayLength(ref reader);
        var list = new List<TItem>(count);
        for (var i = 0; i < count; i++)
        {
            context.Path.Push(i);
            if (reader.IsNil) throw new RecordFormatException("a list element is nil");
            list.Add(items.Read(ref reader, context));
            context.Path.Pop();
        }
        context.Leave(ref reader);
        return list;
    }

    public override void WriteJson(Utf8JsonWriter json, IReadOnlyList<TItem> value)
    {
        json.WriteStartArray();
        foreach (var item in value) items.WriteJson(json, item);
        json.WriteEndArray();
    }
}

internal sealed class MapCodec<TItem>(Codec<TItem> items) : Codec<IReadOnlyDictionary<string, TItem>>
{
    private static readonly IEqualityComparer<string> Keys = MessagePackSecurity.UntrustedData.GetEqualityComparer<string>();

    public override void Write(ref MessagePackWriter writer, IReadOnlyDictionary<string, TItem> value, WriteContext context)
    {
        context.Enter();
        context.AddItems(value.Count);
        writer.WriteMapHeader(value.Count);
        foreach (var (key, item) in value)
        {
            context.Path.Push(key);
            if (item is null) throw new RecordFormatException("a map value is null");
            writer.Write(key);
            items.Write(ref writer, item, context);
            context.Path.Pop();
        }
        context.Leave();
    }

    public override IReadOnlyDictionary<string, TItem> Read(ref MessagePackReader reader, ReadContext context)
    {
        context.Enter(ref reader);
        Values.Expect(ref reader, MessagePackType.Map, "a map");
        var count = context.MapLength(ref reader);
        var map = new Dictionary<string, TItem>(count, Keys);
        for (var i = 0; i < count; i++)
        {
            context.Path.Push(i);
            Values.Expect(ref reader, MessagePackType.String, "a text key");
            var key = Values.Strict.GetString(Values.Utf8(ref reader));
            context.Path.Pop();
            context.Path.Push(key);
            if (reader.IsNil) throw new RecordFormatException("a map value is nil");
            if (!map.TryAdd(key, items.Read(ref reader, context))) throw new RecordFormatException("the key is given twice");
            context.Path.Pop();
        }
        context.Leave(ref reader);
        return map;
    }

    public override void WriteJson(Utf8JsonWriter json, IReadOnlyDictionary<string, TItem> value)
    {
        json.WriteStartObject();
        foreach (var (key, item) in value)
        {
            json.WritePropertyName(key);
            items.WriteJson(json, item);
        }
        json.WriteEndObject();
    }
}

/// <summary>Where in the record graph reading or writing is, for messages: "PlayerData.buildingPosList[3].gridCoords".</summary>
internal sealed class RecordPath
{
    private readonly List<(string? Class, string? Name, int Index)> steps = new();

    public int Depth => steps.Count;
    public void Push(string className, string field) => steps.Add((className, field, -1));
    public void Push(int index) => steps.Add((null, null, index));
    public void Push(string key) => steps.Add((null, key, -2));
    public void Pop() => steps.RemoveAt(steps.Count - 1);

    public string Describe()
    {
        if (steps.Count == 0) return "the record";
        var text = new StringBuilder();
        foreach (var (cls, name, index) in steps)
        {
            if (index == -1)
            {
                if (text.Length == 0) text.Append(cls);
                text.Append('.').Append(name);
            }
            else if (index == -2) text.Append("[\"").Append(name).Append("\"]");
            else text.Append('[').Append(index).Append(']');
        }
        return text.ToString();
    }
}

internal sealed class WriteContext(RecordFormat format)
{
    private int depth;
    private long items;
    public RecordPath Path { get; } = new();

    public void Enter()
    {
        if (++depth > format.MaxDepth) throw new RecordFormatException($"records nest more than {format.MaxDepth} deep (is a record inside itself?)");
    }

    public void Leave() => depth--;

    public void AddItems(int count)
    {
        items += count;
        if (items > format.MaxItems) throw new RecordFormatException($"the lists and maps hold more than {format.MaxItems} elements in all");
    }
}

internal sealed class ReadContext(RecordFormat format)
{
    private readonly MessagePackSecurity security = MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(format.MaxDepth);
    private long items;
    public RecordPath Path { get; } = new();

    public void Enter(ref MessagePackReader reader)
    {
        if (reader.Depth >= format.MaxDepth) throw new RecordFormatException($"records nest more than {format.MaxDepth} deep");
        security.DepthStep(ref reader);
    }

    public void Leave(ref MessagePackReader reader) => reader.Depth--;

    private static long Left(ref MessagePackReader reader) => reader.Sequence.Length - reader.Consumed;

    /// <summary>An array's length, refused when the bytes left cannot hold that many elements or the file's element budget is spent.</summary>
    public int ArrayLength(ref MessagePackReader reader)
    {
        var count = reader.ReadArrayHeader();
        if (count > Left(ref reader)) throw new RecordFormatException($"a list claims {count} elements, more than the {Left(ref reader)} bytes left could hold");
        Count(count);
        return count;
    }

    /// <summary>A map's length (a record's fields count too), refused as an array's is.</summary>
    public int MapLength(ref MessagePackReader reader)
    {
        var count = reader.ReadMapHeader();
        if (count * 2L > Left(ref reader)) throw new RecordFormatException($"a map claims {count} entries, more than the {Left(ref reader)} bytes left could hold");
        Count(count);
        return count;
    }

    private void Count(int count)
    {
        items += count;
        if (items > format.MaxItems) throw new RecordFormatException($"the lists and maps hold more than {format.MaxItems} elements in all");
    }

    /// <summary>Passes over a value of a field this schema does not know, nested collections included, within the same bounds.</summary>
    public void Skip(ref MessagePackReader reader)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Array:
            {
                Enter(ref reader);
                var count = ArrayLength(ref reader);
                for (var i = 0; i < count; i++) Skip(ref reader);
                Leave(ref reader);
                break;
            }
            case MessagePackType.Map:
            {
                Enter(ref reader);
                var count = MapLength(ref reader);
                for (var i = 0; i < count * 2; i++) Skip(ref reader);
                Leave(ref reader);
                break;
            }
            case MessagePackType.Unknown:
                throw new RecordFormatException($"byte 0x{reader.NextCode:x2} at offset {reader.Consumed} is not MessagePack");
            default:
                reader.Skip();
                break;
        }
    }

    /// <summary>The schema of the record that comes next, by its class name, without reading it.</summary>
    public RecordSchema PeekSchema(ref MessagePackReader reader)
    {
        var peek = reader.CreatePeekReader();
        Values.Expect(ref peek, MessagePackType.Map, "a record");
        if (peek.ReadMapHeader() != 1) throw new RecordFormatException("a record holds one class name and its fields");
        Values.Expect(ref peek, MessagePackType.String, "the class name of a record");
        return format.SchemaNamed(Values.Utf8(ref peek));
    }
}

internal static class Values
{
    /// <summary>UTF-8 that refuses bytes which are not text, where the default would swap them for U+FFFD.</summary>
    public static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Expect(ref MessagePackReader reader, MessagePackType type, string what)
    {
        var next = reader.NextMessagePackType;
        if (next != type) throw new RecordFormatException($"expected {what}, found {Describe(next)}");
    }

    public static void ExpectNumber(ref MessagePackReader reader)
    {
        var next = reader.NextMessagePackType;
        if (next is not (MessagePackType.Float or MessagePackType.Integer)) throw new RecordFormatException($"expected a number, found {Describe(next)}");
    }

    /// <summary>The bytes of the string that comes next (the reader is over one block of memory, so they are contiguous).</summary>
    public static ReadOnlySpan<byte> Utf8(ref MessagePackReader reader)
    {
        if (!reader.TryReadStringSpan(out var span))
        {
            var sequence = reader.ReadStringSequence();
            return sequence.HasValue ? sequence.Value.ToArray() : default;
        }
        return span;
    }

    public static bool TextEquals(ref MessagePackReader reader, byte[] expected) => Utf8(ref reader).SequenceEqual(expected);

    /// <summary>Text for a message, with bytes that are not UTF-8 shown as U+FFFD and long text cut.</summary>
    public static string Lenient(ReadOnlySpan<byte> bytes)
    {
        var text = Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, 80)]);
        return bytes.Length > 80 ? text + "…" : text;
    }

    public static string NonFiniteName(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static string Describe(MessagePackType type) => type switch
    {
        MessagePackType.Integer => "a whole number",
        MessagePackType.Nil => "nil",
        MessagePackType.Boolean => "true or false",
        MessagePackType.Float => "a floating-point number",
        MessagePackType.String => "text",
        MessagePackType.Binary => "binary data",
        MessagePackType.Array => "a list",
        MessagePackType.Map => "a map",
        MessagePackType.Extension => "an extension value",
        _ => "a byte that is not MessagePack",
    };

    public static string Explain(Exception ex) => ex switch
    {
        EndOfStreamException => "the file ends in the middle of a value",
        OverflowException => "a number is out of range",
        InsufficientExecutionStackException => "values nest too deeply",
        DecoderFallbackException => "text that is not valid UTF-8",
        _ => ex.Message,
    };
}
