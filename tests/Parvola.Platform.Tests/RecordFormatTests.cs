/*
 * Checks RecordFormat, which writes record objects to MessagePack bytes and reads them back, and
 * SaveInspector, which prints such a file as JSON. SaveFormat holds the shared setup: a schema
 * over the plain record classes above it, and a filled sample. Valid files come from
 * RecordFormat.Write, while File and PlayerData in RecordFormatCompatibilityTests build by hand
 * the files a writer would not produce, and the bound, fuzz and JSON tests borrow them. A file is
 * an array of four elements: format name, version, the record as a one-entry map from class name
 * to fields, and the SHA-256 of the record's bytes.
 */
using System.Buffers;
using System.Text.Json;
using MessagePack;

namespace Parvola.Platform.Tests;

// A record graph shaped like the game's save: every kind of field the format has.
public sealed class Save
{
    public double zints;
    public double totalHarvestedZints;
    public int numberOfPlacedBuildings;
    public bool tutorialDone;
    public float perMonumentAddition;
    /// <summary>
    /// This default is deliberately visible: it is neither null nor empty, so a test can tell a
    /// field that was missing from the file, which stays "Statue", from one that was read as an
    /// empty string.
    /// </summary>
    public string nextMonumentUnlock = "Statue";
    public string? lastMonumentUnlock;
    /// <summary>
    /// The collections start out empty rather than null because initializers such as droneModifiers
    /// = { "a" } call Add on the existing list and would throw on null. It also means that a record
    /// whose file lacks the field still has a usable list.
    /// </summary>
    public List<string> droneModifiers = new();
    public List<Count> buildingCounts = new();
    public List<FloatCount> globalMultiplier = new();
    public List<TimedBoost> boosts = new();
    /// <summary>
    /// The tests compare the keys in order. A Dictionary lists its keys in the order they were
    /// added as long as none has been removed, so a sample that removes keys before writing could
    /// no longer be compared this way.
    /// </summary>
    public Dictionary<string, PosInfo> buildingPosDict = new();
    public List<PosInfo> buildingPosList = new();
}

public sealed class Count
{
    public string key = "";
    public int count;
}

/// <summary>
/// Has the same shape as Count but a float value, and needs a class name of its own in the file: a
/// list declared to hold one of the two refuses a record of the other, even if that record has no
/// fields.
/// </summary>
public sealed class FloatCount
{
    public string key = "";
    public float number;
}

public sealed class TimedBoost
{
    public string affectedBuildings = "Any";
    public float boostMultiplier = 1f;
    public float boostDuration;
    public float remainingTime;
}

public sealed class PosInfo
{
    public string tag = "";
    public List<int[]> gridCoords = new();
    public float[] worldPos = new float[3];
    public float[] worldRotation = new float[4];
}

/// <summary>A record that can hold itself, for nesting and cycles.</summary>
public sealed class Node
{
    public string name = "";
    /// <summary>
    /// Following children costs two levels of the depth bound per node, one for the record and one
    /// for this list. A bound of 32 therefore allows a chain of 16 nodes.
    /// </summary>
    public List<Node> children = new();
}

public static class SaveFormat
{
    /// <summary>
    /// A null argument picks the default and any other value, zero included, is passed on. The
    /// shift binds tighter than ??, so maxItems ?? 1 &lt;&lt; 20 means maxItems ?? (1 &lt;&lt; 20),
    /// which is 1,048,576 items; the byte default is 64 MiB. Tests pass a single tight bound and
    /// leave the others wide, so that a refusal can only come from the bound under test.
    /// </summary>
    public static RecordFormat Create(int? maxItems = null, int? maxBytes = null, int? maxDepth = null)
    {
        var format = new RecordFormat
        {
            MaxItems = maxItems ?? 1 << 20,
            MaxBytes = maxBytes ?? 64 << 20,
            MaxDepth = maxDepth ?? 32,
        };
        // The lists below refer to record classes that are defined further down. That works
        // because an element's class is looked up when a record is written or read and not while
        // its owner is being defined, so the order of the Define calls is free, but none may be
        // left out.
        format.Define("PlayerData", () => new Save(), f =>
        {
            // The text is the field's name in the file and the two lambdas get and set it on the
            // object. Renaming the text makes existing files lose the value without an error: the
            // old name is skipped as unknown and the new one keeps its default. The order of these
            // lines is the order in which the fields are written, which the header test checks
            // name by name, but reading accepts them in any order.
            f.Double("zints", p => p.zints, (p, v) => p.zints = v);
            f.Double("totalHarvestedZints", p => p.totalHarvestedZints, (p, v) => p.totalHarvestedZints = v);
            f.Int("numberOfPlacedBuildings", p => p.numberOfPlacedBuildings, (p, v) => p.numberOfPlacedBuildings = v);
            f.Bool("tutorialDone", p => p.tutorialDone, (p, v) => p.tutorialDone = v);
            f.Float("perMonumentAddition", p => p.perMonumentAddition, (p, v) => p.perMonumentAddition = v);
            f.String("nextMonumentUnlock", p => p.nextMonumentUnlock, (p, v) => p.nextMonumentUnlock = v);
            f.String("lastMonumentUnlock", p => p.lastMonumentUnlock, (p, v) => p.lastMonumentUnlock = v);
            // The setter replaces the whole list with the one that was read and does not add to
            // the list the factory made. The same holds for the other list, map and array fields.
            f.StringList("droneModifiers", p => p.droneModifiers, (p, v) => p.droneModifiers = v);
            f.RecordList("buildingCounts", p => p.buildingCounts, (p, v) => p.buildingCounts = v);
            f.RecordList("globalMultiplier", p => p.globalMultiplier, (p, v) => p.globalMultiplier = v);
            f.RecordList("boosts", p => p.boosts, (p, v) => p.boosts = v);
            f.RecordMap("buildingPosDict", p => p.buildingPosDict, (p, v) => p.buildingPosDict = v);
            f.RecordList("buildingPosList", p => p.buildingPosList, (p, v) => p.buildingPosList = v);
        });
        // The name in the file differs from the C# class name here, and the name in the file is
        // what error messages and the JSON's $class show. Renaming the C# class leaves files
        // readable; changing this text does not.
        format.Define("SerializableCount", () => new Count(), f =>
        {
            f.String("key", c => c.key, (c, v) => c.key = v);
            f.Int("count", c => c.count, (c, v) => c.count = v);
        });
        format.Define("FloatSerializableCount", () => new FloatCount(), f =>
        {
            f.String("key", c => c.key, (c, v) => c.key = v);
            f.Float("number", c => c.number, (c, v) => c.number = v);
        });
        format.Define("Boost", () => new TimedBoost(), f =>
        {
            f.String("affectedBuildings", b => b.affectedBuildings, (b, v) => b.affectedBuildings = v);
            f.Float("boostMultiplier", b => b.boostMultiplier, (b, v) => b.boostMultiplier = v);
            f.Float("boostDuration", b => b.boostDuration, (b, v) => b.boostDuration = v);
            f.Float("remainingTime", b => b.remainingTime, (b, v) => b.remainingTime = v);
        });
        format.Define("BuildingPosInfo", () => new PosInfo(), f =>
        {
            f.String("tag", b => b.tag, (b, v) => b.tag = v);
            f.IntArrayList("gridCoords", b => b.gridCoords, (b, v) => b.gridCoords = v);
            f.FloatArray("worldPos", b => b.worldPos, (b, v) => b.worldPos = v);
            f.FloatArray("worldRotation", b => b.worldRotation, (b, v) => b.worldRotation = v);
        });
        format.Define("Node", () => new Node(), f =>
        {
            // Node is a root class in its own right: the depth tests write and read it directly,
            // without a PlayerData around it.
            f.String("name", n => n.name, (n, v) => n.name = v);
            f.RecordList("children", n => n.children, (n, v) => n.children = v);
        });
        return format;
    }

    public static Save Sample()
    {
        // The same home and farm objects are put both in the map and in the list of the Save
        // below. A record may therefore appear twice in one graph and is written in both places;
        // only a record that contains itself is refused.
        var home = new PosInfo { tag = "Home", gridCoords = { new[] { 1, 23 }, new[] { 2, 23 } }, worldPos = [1.5f, 0f, 23.5f], worldRotation = [0f, 0.7071068f, 0f, 0.7071068f] };
        var farm = new PosInfo { tag = "Farm", gridCoords = { new[] { 12, 3 } }, worldPos = [12f, -0.25f, 3f], worldRotation = [0f, 0f, 0f, 1f] };
        // Gives a value other than the default to each field of Save, so a field that the schema
        // forgot or mixed up with another shows in the round trip. The texts include non-ASCII
        // characters to exercise UTF-8, and the map keys are kept out of sorted order ("Home"
        // before "Farm") so that sorting would be noticed.
        return new Save
        {
            zints = 1234567.891,
            totalHarvestedZints = 9.87e15,
            numberOfPlacedBuildings = 2,
            tutorialDone = true,
            perMonumentAddition = 0.05f,
            nextMonumentUnlock = "Pyramid",
            lastMonumentUnlock = "Statue",
            droneModifiers = { "DroneSpeed+0.5", "DroneHold×2", "Ünïcødé ✓ 中文" },
            buildingCounts = { new Count { key = "Home", count = 1 }, new Count { key = "Farm", count = 1 } },
            globalMultiplier = { new FloatCount { key = "ZintProd", number = 1.25f }, new FloatCount { key = "BuildingCost", number = 0.9f } },
            boosts = { new TimedBoost { affectedBuildings = "Farm", boostMultiplier = 2f, boostDuration = 300f, remainingTime = 30f } },
            buildingPosDict = { ["Home|1.5|23.5"] = home, ["Farm|12|3"] = farm },
            buildingPosList = { home, farm },
        };
    }
}

public class RecordFormatRoundTripTests
{
    /// <summary>
    /// xUnit makes a new instance of the test class for each test, so no test sees a RecordFormat
    /// that another one has used.
    /// </summary>
    private readonly RecordFormat format = SaveFormat.Create();

    [Fact]
    public void A_file_written_is_read_back_unchanged_in_every_field_kind()
    {
        var original = SaveFormat.Sample();
        var bytes = format.Write(original);
        var back = format.Read<Save>(bytes);

        Assert.Equal(1234567.891, back.zints);
        Assert.Equal(9.87e15, back.totalHarvestedZints);
        Assert.Equal(2, back.numberOfPlacedBuildings);
        Assert.True(back.tutorialDone);
        Assert.Equal(0.05f, back.perMonumentAddition);
        Assert.Equal("Pyramid", back.nextMonumentUnlock);
        Assert.Equal("Statue", back.lastMonumentUnlock);
        Assert.Equal(original.droneModifiers, back.droneModifiers);
        // Count has no Equals of its own, so comparing the objects would compare references and
        // fail. Taking the values out as tuples compares contents and order.
        Assert.Equal(new[] { ("Home", 1), ("Farm", 1) }, back.buildingCounts.Select(c => (c.key, c.count)));
        Assert.Equal(new[] { ("ZintProd", 1.25f), ("BuildingCost", 0.9f) }, back.globalMultiplier.Select(c => (c.key, c.number)));
        var boost = Assert.Single(back.boosts);
        Assert.Equal(("Farm", 2f, 300f, 30f), (boost.affectedBuildings, boost.boostMultiplier, boost.boostDuration, boost.remainingTime));
        Assert.Equal(new[] { "Home|1.5|23.5", "Farm|12|3" }, back.buildingPosDict.Keys); // the map's order is kept
        Assert.Equal(new[] { "Home", "Farm" }, back.buildingPosList.Select(b => b.tag));
        var home = back.buildingPosList[0];
        Assert.Equal(new[] { new[] { 1, 23 }, new[] { 2, 23 } }, home.gridCoords);
        Assert.Equal(new[] { 1.5f, 0f, 23.5f }, home.worldPos);
        Assert.Equal(new[] { 0f, 0.7071068f, 0f, 0.7071068f }, home.worldRotation);
        // Takes only the middle element of farm's worldPos, the one negative number in the sample,
        // and reaches it through the map rather than the list.
        Assert.Equal(new[] { -0.25f }, back.buildingPosDict["Farm|12|3"].worldPos.Skip(1).Take(1));

        // Writing what was read gives the same bytes: nothing was lost or changed on the way.
        Assert.Equal(bytes, format.Write(back));
    }

    [Fact]
    public void Extreme_and_non_finite_numbers_and_null_strings_survive()
    {
        // Aims at the edges of the number encodings and at the difference between two kinds of
        // missing text: nextMonumentUnlock is empty and lastMonumentUnlock is null, and the two
        // must not turn into each other.
        var save = new Save
        {
            zints = double.NaN,
            totalHarvestedZints = double.NegativeInfinity,
            perMonumentAddition = float.PositiveInfinity,
            numberOfPlacedBuildings = int.MinValue,
            nextMonumentUnlock = "",
            lastMonumentUnlock = null,
            globalMultiplier = { new FloatCount { key = "x", number = float.NaN }, new FloatCount { key = "y", number = float.Epsilon } },
            buildingCounts = { new Count { key = "max", count = int.MaxValue } },
        };
        var back = format.Read<Save>(format.Write(save));

        Assert.True(double.IsNaN(back.zints));
        Assert.Equal(double.NegativeInfinity, back.totalHarvestedZints);
        Assert.Equal(float.PositiveInfinity, back.perMonumentAddition);
        Assert.Equal(int.MinValue, back.numberOfPlacedBuildings);
        Assert.Equal("", back.nextMonumentUnlock);
        Assert.Null(back.lastMonumentUnlock);
        Assert.True(float.IsNaN(back.globalMultiplier[0].number));
        // float.Epsilon is the smallest positive float, so rounding it on the way would give zero.
        Assert.Equal(float.Epsilon, back.globalMultiplier[1].number);
        Assert.Equal(int.MaxValue, back.buildingCounts[0].count);
    }

    [Fact]
    public void The_file_is_self_describing_with_a_header_class_names_and_field_names()
    {
        // Only buildingCounts is filled, yet the names collected below must be the full list of
        // 13: fields that hold their defaults are written too.
        var bytes = format.Write(new Save { buildingCounts = { new Count { key = "Home", count = 3 } } });
        // Reads the file with the plain MessagePack reader and no schema, in the exact order of
        // the bytes. The reader only moves forward, so a value that is not looked at must be
        // skipped before the next name can be read.
        var r = new MessagePackReader(bytes);

        Assert.Equal(4, r.ReadArrayHeader());
        Assert.Equal(RecordFormat.FormatName, r.ReadString());
        Assert.Equal(RecordFormat.Version, r.ReadInt32());
        Assert.Equal(1, r.ReadMapHeader());
        Assert.Equal("PlayerData", r.ReadString());
        var fields = r.ReadMapHeader();
        var names = new List<string>();
        for (var i = 0; i < fields; i++)
        {
            var name = r.ReadString()!;
            names.Add(name);
            if (name != "buildingCounts")
            {
                // Skip passes over one whole value, nested contents included, and leaves the
                // reader at the next field name.
                r.Skip();
                continue;
            }
            Assert.Equal(1, r.ReadArrayHeader());
            Assert.Equal(1, r.ReadMapHeader());
            Assert.Equal("SerializableCount", r.ReadString());
            Assert.Equal(2, r.ReadMapHeader());
            Assert.Equal("key", r.ReadString());
            Assert.Equal("Home", r.ReadString());
            Assert.Equal("count", r.ReadString());
            Assert.Equal(3, r.ReadInt32());
        }
        // The SHA-256 of the record's bytes follows it.
        Assert.Equal(32, r.ReadBytes()!.Value.Length);
        // Nothing may follow the digest, which is the fourth and last element of the outer array.
        Assert.True(r.End);
        Assert.Equal(new[] { "zints", "totalHarvestedZints", "numberOfPlacedBuildings", "tutorialDone", "perMonumentAddition",
            "nextMonumentUnlock", "lastMonumentUnlock", "droneModifiers", "buildingCounts", "globalMultiplier", "boosts",
            "buildingPosDict", "buildingPosList" }, names); // in the order they were declared
    }
}

/// <summary>Files built by hand, field by field, to say what a reader of this format accepts.</summary>
public class RecordFormatCompatibilityTests
{
    private readonly RecordFormat format = SaveFormat.Create();

    /// <summary>A file with the format's header around whatever <paramref name="record"/> writes.</summary>
    internal static byte[] File(Write record, string formatName = RecordFormat.FormatName, int version = RecordFormat.Version, int elements = 4)
    {
        // The header and the record go into separate buffers because the digest covers the record
        // alone. The parameters change only what the header claims: with elements: 5 the array
        // header says five, while the same four elements follow.
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(elements);
        w.Write(formatName);
        w.Write(version);
        w.Flush();
        var body = new ArrayBufferWriter<byte>();
        var b = new MessagePackWriter(body);
        // The callback must call Flush on the writer when its record is to be read, as PlayerData
        // does for its callers. A MessagePackWriter holds bytes back until it is flushed, and the
        // digest is computed from what has reached body by then.
        record(ref b);
        // The record's digest closes the file, as the game writes it.
        b.Write(System.Security.Cryptography.SHA256.HashData(body.WrittenSpan));
        b.Flush();
        return [.. buffer.WrittenSpan, .. body.WrittenSpan];
    }

    /// <summary>
    /// MessagePackWriter is a ref struct that keeps its own position. Passing it by ref lets the
    /// caller go on where the callback stopped; a copy would lose track of what was written.
    /// </summary>
    internal delegate void Write(ref MessagePackWriter w);

    /// <summary>
    /// The caller must give the number of name and value pairs that fields will write, since
    /// nothing here counts them. A wrong number makes the reader take other bytes for fields, or
    /// fields for trailing bytes.
    /// </summary>
    internal static byte[] PlayerData(int fieldCount, Write fields) => File((ref MessagePackWriter w) =>
    {
        w.WriteMapHeader(1);
        w.Write("PlayerData");
        w.WriteMapHeader(fieldCount);
        fields(ref w);
        w.Flush();
    });

    [Fact]
    public void Unknown_fields_are_skipped_and_missing_fields_keep_the_records_defaults()
    {
        // The four declared fields alternate between unknown and known names. Finding zints with
        // its right value shows that skipping the nested map ended at exactly the right byte, and
        // the unknown extension value at the end shows the same for a type the schema has no use
        // for.
        var bytes = PlayerData(4, (ref MessagePackWriter w) =>
        {
            w.Write("addedInALaterBuild");
            w.WriteMapHeader(2); // a nested value of any shape
            w.Write("a");
            w.WriteArrayHeader(3);
            w.Write(1);
            w.Write("two");
            w.WriteNil();
            w.Write("b");
            w.Write(new byte[] { 1, 2, 3 });
            w.Write("zints");
            w.Write(42.5);
            w.Write("numberOfPlacedBuildings");
            w.WriteNil(); // nil keeps the default too
            w.Write("anotherNewOne");
            w.WriteExtensionFormat(new ExtensionResult(5, new byte[] { 9, 9 }));
        });

        var save = format.Read<Save>(bytes);

        Assert.Equal(42.5, save.zints);
        Assert.Equal(0, save.numberOfPlacedBuildings);
        Assert.Equal("Statue", save.nextMonumentUnlock); // the factory's default
        Assert.Empty(save.buildingCounts);
    }

    [Fact]
    public void Fields_may_come_in_any_order_and_numbers_in_any_numeric_encoding()
    {
        // The fields come in another order than they are declared. The value 0.5 is exact in both
        // double and float, so narrowing it loses nothing, and 200 needs all eight bits of a byte:
        // read as a signed byte it would come out as -56.
        var bytes = PlayerData(3, (ref MessagePackWriter w) =>
        {
            w.Write("perMonumentAddition");
            w.Write(0.5); // a double where a float is declared
            w.Write("zints");
            w.Write(7); // an integer where a double is declared
            w.Write("numberOfPlacedBuildings");
            w.Write((byte)200);
        });

        var save = format.Read<Save>(bytes);

        Assert.Equal((0.5f, 7.0, 200), (save.perMonumentAddition, save.zints, save.numberOfPlacedBuildings));
    }

    /// <summary>
    /// A row holds a label, the bytes of a file and a part of the message expected for it. Messages
    /// give the path to the fault from the root: PlayerData.buildingCounts[0] for a list element,
    /// PlayerData.buildingPosDict["same"] for a map entry. A map key that is not text cannot be
    /// quoted, so its position is given instead, as in buildingPosDict[0].
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "another class in a list", PlayerData(1, (ref MessagePackWriter w) =>
            {
                // The inner record is well formed and its class is defined in the same schema. It
                // is refused only because the list declares another class, so the name in the file
                // never chooses what gets created.
                w.Write("buildingCounts");
                w.WriteArrayHeader(1);
                w.WriteMapHeader(1);
                w.Write("FloatSerializableCount");
                w.WriteMapHeader(0);
            }), "PlayerData.buildingCounts[0]: expected a SerializableCount record, found a 'FloatSerializableCount' record" },
        { "a class no schema knows in a map", PlayerData(1, (ref MessagePackWriter w) =>
            {
                // The class name comes from the file, and a name outside the schema must end in a
                // refusal. It is compared with the one class the map declares.
                w.Write("buildingPosDict");
                w.WriteMapHeader(1);
                w.Write("Home|0|0");
                w.WriteMapHeader(1);
                w.Write("System.Diagnostics.Process");
                w.WriteMapHeader(0);
            }), "PlayerData.buildingPosDict[\"Home|0|0\"]: expected a BuildingPosInfo record, found a 'System.Diagnostics.Process' record" },
        { "a newer format version", File((ref MessagePackWriter w) => w.WriteNil(), version: RecordFormat.Version + 1), "written by a newer version of Parvola" },
        { "version zero", File((ref MessagePackWriter w) => w.WriteNil(), version: 0), "record format 0, which does not exist" },
        { "another format name", File((ref MessagePackWriter w) => w.WriteNil(), formatName: "Other records"), "this is not a Parvola records file" },
        { "a header of five elements", File((ref MessagePackWriter w) => w.WriteNil(), elements: 5), "this is not a Parvola records file" },
        { "a header of three elements (no checksum)", File((ref MessagePackWriter w) => w.WriteNil(), elements: 3), "this is not a Parvola records file" },
        { "text where a number belongs", PlayerData(1, (ref MessagePackWriter w) => { w.Write("zints"); w.Write("lots"); }),
            "PlayerData.zints: expected a number, found text" },
        { "a fraction where a whole number belongs", PlayerData(1, (ref MessagePackWriter w) => { w.Write("numberOfPlacedBuildings"); w.Write(1.5); }),
            "PlayerData.numberOfPlacedBuildings: expected a whole number, found a floating-point number" },
        { "a whole number beyond int", PlayerData(1, (ref MessagePackWriter w) => { w.Write("numberOfPlacedBuildings"); w.Write(1L << 40); }),
            "PlayerData.numberOfPlacedBuildings: a number is out of range" },
        { "a number where true or false belongs", PlayerData(1, (ref MessagePackWriter w) => { w.Write("tutorialDone"); w.Write(1); }),
            "PlayerData.tutorialDone: expected true or false, found a whole number" },
        { "a field given twice", PlayerData(2, (ref MessagePackWriter w) => { w.Write("zints"); w.Write(1.0); w.Write("zints"); w.Write(2.0); }),
            "field 'zints' of a PlayerData record is given twice" },
        { "a nil list element", PlayerData(1, (ref MessagePackWriter w) => { w.Write("droneModifiers"); w.WriteArrayHeader(1); w.WriteNil(); }),
            "PlayerData.droneModifiers[0]: a list element is nil" },
        { "a map key given twice", PlayerData(1, (ref MessagePackWriter w) =>
            {
                // Both entries are valid by themselves and hold an empty record. Only the repeated
                // key is wrong, and accepting it would mean silently dropping one of the two.
                w.Write("buildingPosDict");
                w.WriteMapHeader(2);
                for (var i = 0; i < 2; i++)
                {
                    w.Write("same");
                    w.WriteMapHeader(1);
                    w.Write("BuildingPosInfo");
                    w.WriteMapHeader(0);
                }
            }), "PlayerData.buildingPosDict[\"same\"]: the key is given twice" },
        { "a number as a map key", PlayerData(1, (ref MessagePackWriter w) => { w.Write("buildingPosDict"); w.WriteMapHeader(1); w.Write(5); w.WriteNil(); }),
            "PlayerData.buildingPosDict[0]: expected a text key, found a whole number" },
        { "text that is not UTF-8", PlayerData(1, (ref MessagePackWriter w) => { w.Write("nextMonumentUnlock"); w.WriteString(new byte[] { 0x53, 0xff, 0xfe }); }),
            "PlayerData.nextMonumentUnlock: text that is not valid UTF-8" },
        { "bytes after the record", [.. PlayerData(0, (ref MessagePackWriter w) => { }), 0xc0], "1 more bytes follow the record" },
        { "a record that is not a map", File((ref MessagePackWriter w) => { w.WriteArrayHeader(0); w.Flush(); }), "expected a PlayerData record, found a list" },
        { "a record map with two entries", File((ref MessagePackWriter w) =>
            {
                // Goes through File rather than PlayerData because the record's outer map itself
                // is what is wrong. That map must have one entry, whose key is the class name. For
                // the same reason it calls Flush itself.
                w.WriteMapHeader(2);
                w.Write("PlayerData");
                w.WriteMapHeader(0);
                w.Write("SerializableCount");
                w.WriteMapHeader(0);
                w.Flush();
            }), "a record holds one class name and its fields" },
        { "a float array of text", PlayerData(1, (ref MessagePackWriter w) =>
            {
                // Puts the wrong value four steps down, so that the expected path has to pass
                // through a list, a record, a field and an array: buildingPosList[0].worldPos[0].
                w.Write("buildingPosList");
                w.WriteArrayHeader(1);
                w.WriteMapHeader(1);
                w.Write("BuildingPosInfo");
                w.WriteMapHeader(1);
                w.Write("worldPos");
                w.WriteArrayHeader(1);
                w.Write("x");
            }), "PlayerData.buildingPosList[0].worldPos[0]: expected a number, found text" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_schema_does_not_allow_is_refused_with_a_message_saying_where(string what, byte[] bytes, string message)
    {
        // The label only tells the cases apart in the test results. The discard counts as a use of
        // the parameter.
        _ = what;
        var ex = Assert.Throws<RecordFormatException>(() => format.Read<Save>(bytes));
        // Looks for a part of the message, as most rows give only the telling piece of it.
        Assert.Contains(message, ex.Message);
        // The JSON rendering reads with the same rules.
        Assert.Throws<RecordFormatException>(() => format.ToJson(bytes));
    }
}

public class RecordFormatBoundTests
{
    [Fact]
    public void A_huge_length_prefix_is_refused_before_anything_is_allocated()
    {
        var format = SaveFormat.Create();
        // The lengths promised here are followed by hardly any bytes, so a reader that trusted one
        // and reserved space would ask for gigabytes. The 65,535 strings are a case apart: they
        // fit the default budget of 1,048,576 items, so that budget alone would not refuse them.
        // The last row does the same in a field that is only skipped, where a length must be
        // checked as well.
        foreach (var (field, header) in new (string, byte[])[]
        {
            ("buildingCounts", [0xdd, 0xff, 0xff, 0xff, 0xff]),    // array32 of 4 billion records
            ("droneModifiers", [0xdc, 0xff, 0xff]),                // array16 of 65535 strings
            ("buildingPosDict", [0xdf, 0x7f, 0xff, 0xff, 0xff]),   // map32 of 2 billion entries
            ("nextMonumentUnlock", [0xdb, 0x7f, 0xff, 0xff, 0xff]), // str32 of 2 GiB
            ("unknownField", [0xc6, 0xff, 0xff, 0xff, 0xff]),      // bin32 of 4 GiB, skipped
        })
        {
            var bytes = RecordFormatCompatibilityTests.PlayerData(1, (ref MessagePackWriter w) =>
            {
                w.Write(field);
                // WriteRaw copies the prefix as it stands and adds no contents to match it.
                w.WriteRaw(header);
            });
            // Counts this thread's allocations only, so tests running beside it do not disturb the
            // measure. The limit of 1 MiB leaves room for the exception and its message, which are
            // allocated too.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<RecordFormatException>(() => format.Read<Save>(bytes));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{field}: reading allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
        }
    }

    /// <summary>
    /// The large depth matters because a skip that calls itself for each level would overflow the
    /// stack at 100,000, and .NET ends the process then instead of throwing something a test could
    /// catch. The small one checks that the bound itself, 32, is what stops the reader.
    /// </summary>
    [Theory]
    [InlineData(100_000)] // in a field the schema does not know
    [InlineData(40)]      // just past the depth bound
    public void Deep_nesting_in_an_unknown_field_is_refused(int depth)
    {
        var format = SaveFormat.Create();
        var bytes = RecordFormatCompatibilityTests.PlayerData(1, (ref MessagePackWriter w) =>
        {
            w.Write("unknownField");
            // Each array has one element, the next array, and the nil after the loop is the
            // innermost value. The nesting is therefore complete and only its depth can be
            // refused.
            for (var i = 0; i < depth; i++) w.WriteArrayHeader(1);
            w.WriteNil();
        });
        var ex = Assert.Throws<RecordFormatException>(() => format.Read<Save>(bytes));
        Assert.Contains("nest more than 32 deep", ex.Message);
    }

    /// <summary>
    /// Builds a single line of nodes named by their distance from the root, so Chain(16) runs from
    /// "0" to "15". The last name tells a test how far down a read really got.
    /// </summary>
    private static Node Chain(int depth)
    {
        var root = new Node { name = "0" };
        var at = root;
        for (var i = 1; i < depth; i++)
        {
            var next = new Node { name = i.ToString() };
            at.children.Add(next);
            at = next;
        }
        return root;
    }

    [Fact]
    public void Records_nest_up_to_the_depth_bound_and_no_further_in_writing_and_reading()
    {
        // Each node is a record and a list: 16 nodes use 32 levels.
        var strict = SaveFormat.Create(maxDepth: 32);
        var fits = strict.Write(Chain(16));
        Assert.Equal("15", Descend(strict.Read<Node>(fits)).name);

        // 17 nodes need 34 levels, which is over the bound of 32. The writer with a bound of 64
        // then produces the same chain, since the strict one cannot, so that the reader's own
        // check is tried as well.
        Assert.Throws<RecordFormatException>(() => strict.Write(Chain(17)));
        var loose = SaveFormat.Create(maxDepth: 64);
        var deeper = loose.Write(Chain(17));
        var ex = Assert.Throws<RecordFormatException>(() => strict.Read<Node>(deeper));
        Assert.Contains("nest more than 32 deep", ex.Message);

        static Node Descend(Node n) => n.children.Count == 0 ? n : Descend(n.children[0]);
    }

    [Fact]
    public void A_record_that_holds_itself_is_refused_when_written()
    {
        // Following this graph would never end, so the writer has to give up by itself. The
        // message must hint at the likely cause, as the depth alone would not tell a caller that
        // the data has a loop.
        var node = new Node { name = "loop" };
        node.children.Add(node);
        var ex = Assert.Throws<RecordFormatException>(() => SaveFormat.Create().Write(node));
        Assert.Contains("is a record inside itself?", ex.Message);
    }

    [Fact]
    public void The_element_budget_bounds_writing_and_reading_alike()
    {
        var save = new Save();
        for (var i = 0; i < 10; i++) save.droneModifiers.Add("m" + i);
        // The budget is 22. Ten modifiers and 13 fields make 23, one too many; after one modifier
        // is removed, 9 + 13 = 22 fits exactly. A field added to Save and its schema changes the
        // 13 here.
        var tight = SaveFormat.Create(maxItems: 9 + 13); // the record's 13 fields count too
        Assert.Throws<RecordFormatException>(() => tight.Write(save));

        // Written with the default budget, so that there is a file over the tight limit to read.
        var bytes = SaveFormat.Create().Write(save);
        Assert.Throws<RecordFormatException>(() => tight.Read<Save>(bytes));
        save.droneModifiers.RemoveAt(0);
        Assert.Equal(9, tight.Read<Save>(tight.Write(save)).droneModifiers.Count);
    }

    [Fact]
    public void A_file_comes_out_the_same_after_larger_and_refused_writes_and_leaves_earlier_files_alone()
    {
        var format = SaveFormat.Create();
        var small = SaveFormat.Sample();
        var first = format.Write(small);
        // A copy made before anything else is written. If Write handed out a view of a buffer it
        // uses again, first would change with the later writes and the comparison with kept would
        // show it.
        var kept = first.ToArray();
        var large = SaveFormat.Sample();
        // Makes the second file far larger than the first, so leftovers of it would show behind a
        // later small one if a buffer were reused without resetting its length.
        large.nextMonumentUnlock = new string('y', 300_000);
        var largeBytes = format.Write(large);
        Assert.Equal(first, format.Write(small));

        // Refused after the whole record was written into the buffer.
        Assert.Throws<RecordFormatException>(() => SaveFormat.Create(maxBytes: 1000).Write(large));
        // The refused write ran on another RecordFormat, so this also checks that nothing it left
        // behind reaches a different instance.
        Assert.Equal(first, format.Write(small));
        Assert.Equal(kept, first);
        Assert.Equal(large.nextMonumentUnlock, format.Read<Save>(largeBytes).nextMonumentUnlock);
        Assert.Equal(small.zints, format.Read<Save>(format.Write(small)).zints);
    }

    [Fact]
    public void The_size_bound_refuses_writing_and_reading_a_file_over_it()
    {
        var save = new Save { nextMonumentUnlock = new string('x', 1000) };
        var bytes = SaveFormat.Create().Write(save);
        // The bound counts the whole file, header and digest included, and is inclusive: a file of
        // exactly maxBytes passes both ways and one byte less refuses it both ways.
        var exact = SaveFormat.Create(maxBytes: bytes.Length);
        Assert.Equal(bytes, exact.Write(save));
        Assert.Equal(save.nextMonumentUnlock, exact.Read<Save>(bytes).nextMonumentUnlock);

        var smaller = SaveFormat.Create(maxBytes: bytes.Length - 1);
        Assert.Contains("more than the", Assert.Throws<RecordFormatException>(() => smaller.Write(save)).Message);
        Assert.Contains("more than the", Assert.Throws<RecordFormatException>(() => smaller.Read<Save>(bytes)).Message);
    }

    [Fact]
    public void A_null_element_is_refused_when_written_and_says_where()
    {
        var format = SaveFormat.Create();
        // The first element is valid, so the [1] in the message shows that the position is counted
        // and not fixed. The null! only quiets the compiler.
        var save = new Save { buildingCounts = { new Count(), null! } };
        var ex = Assert.Throws<RecordFormatException>(() => format.Write(save));
        Assert.Contains("PlayerData.buildingCounts[1]: a list element is null", ex.Message);
    }
}

/// <summary>Damaged and random input: every read ends in a record or a <see cref="RecordFormatException"/>, nothing else.</summary>
public class RecordFormatFuzzTests
{
    private readonly RecordFormat format = SaveFormat.Create();

    /// <summary>Reads and renders the bytes; true when they held a record. Any exception but the format's own fails the test.</summary>
    private bool ReadsCleanly(byte[] bytes)
    {
        try
        {
            format.Read<Save>(bytes);
        }
        catch (RecordFormatException)
        {
            // Reading and rendering must agree on what is refused. This suits damaged PlayerData
            // files and noise only: a valid file of another defined class is refused by Read<Save>
            // but shown by ToJson, and would fail here.
            Assert.Throws<RecordFormatException>(() => format.ToJson(bytes));
            return false;
        }
        // Stands outside the try on purpose: bytes that could be read must also render, so any
        // exception here fails the test, the format's own included.
        format.ToJson(bytes);
        return true;
    }

    [Fact]
    public void An_empty_file_is_refused()
    {
        Assert.Equal("the file is empty", Assert.Throws<RecordFormatException>(() => format.Read<Save>(Array.Empty<byte>())).Message);
    }

    [Fact]
    public void A_file_cut_short_at_any_offset_is_refused()
    {
        var bytes = format.Write(SaveFormat.Sample());
        // Runs from the empty file to one that lacks only its last byte, where the record is whole
        // and just the digest is short.
        for (var length = 0; length < bytes.Length; length++)
            Assert.False(ReadsCleanly(bytes[..length]), $"a file cut at {length} of {bytes.Length} bytes was read");
    }

    [Fact]
    public void A_file_with_one_byte_changed_is_read_or_refused_cleanly_at_every_offset()
    {
        var bytes = format.Write(SaveFormat.Sample());
        // The fixed seed makes a run repeatable, so an offset that fails once fails again.
        var random = new Random(1234);
        var read = 0;
        for (var offset = 0; offset < bytes.Length; offset++)
        {
            // Tries five values per offset: the bits all flipped, one bit flipped, a random byte,
            // 0xdd, which starts an array with a 32-bit length, and 0xc1, which MessagePack leaves
            // unused. The first two always differ from the byte that is there; the others may
            // happen to equal it and leave the file as it was.
            foreach (var value in new[] { (byte)(bytes[offset] ^ 0xff), (byte)(bytes[offset] ^ (1 << random.Next(8))), (byte)random.Next(256), (byte)0xdd, (byte)0xc1 })
            {
                // Works on a fresh copy so that the changes do not add up.
                var damaged = (byte[])bytes.Clone();
                damaged[offset] = value;
                if (ReadsCleanly(damaged)) read++;
            }
        }
        // Some changes fall inside numbers and text and leave a valid file; most must not.
        Assert.InRange(read, 1, bytes.Length * 5 - 1);
    }

    [Fact]
    public void Random_bytes_are_refused_cleanly()
    {
        var random = new Random(99);
        for (var i = 0; i < 3000; i++)
        {
            // Lengths run from 1 to 299, as the upper limit is exclusive; the empty file has a
            // test of its own.
            var bytes = new byte[random.Next(1, 300)];
            random.NextBytes(bytes);
            Assert.False(ReadsCleanly(bytes));
        }
    }

    [Fact]
    public void Random_bytes_after_a_valid_header_are_read_or_refused_cleanly()
    {
        var random = new Random(7);
        // Declares 40 fields and writes none, so the reader goes looking for names and values in
        // whatever bytes come next.
        var header = RecordFormatCompatibilityTests.PlayerData(40, (ref MessagePackWriter w) => { });
        var valid = format.Write(SaveFormat.Sample());
        for (var i = 0; i < 3000; i++)
        {
            var tail = new byte[random.Next(1, 200)];
            random.NextBytes(tail);
            // Splice random bytes into a real file as well, so that the reader gets deep before it meets them.
            var cut = random.Next(valid.Length);
            // The results are ignored, as either outcome is allowed. What is tested are the checks
            // inside ReadsCleanly: no foreign exception, and reading and rendering in agreement.
            ReadsCleanly([.. header, .. tail]);
            ReadsCleanly([.. valid[..cut], .. tail, .. valid[cut..]]);
        }
    }
}

public class RecordFormatJsonTests
{
    private readonly RecordFormat format = SaveFormat.Create();

    [Fact]
    public void The_json_shows_every_field_under_its_name_and_every_record_with_its_class()
    {
        var save = SaveFormat.Sample();
        // JSON has no numbers for infinity and NaN, so these two are expected as the strings
        // "Infinity" and "NaN" below, while finite values stay numbers.
        save.zints = double.PositiveInfinity;
        save.globalMultiplier[0].number = float.NaN;
        // ToJson takes the bytes of a file and not a record, so what is checked here has passed
        // through both writing and reading.
        using var doc = JsonDocument.Parse(format.ToJson(format.Write(save)));
        var root = doc.RootElement;

        Assert.Equal(RecordFormat.FormatName, root.GetProperty("format").GetString());
        Assert.Equal(RecordFormat.Version, root.GetProperty("version").GetInt32());
        var record = root.GetProperty("record");
        Assert.Equal("PlayerData", record.GetProperty("$class").GetString());
        Assert.Equal("Infinity", record.GetProperty("zints").GetString());
        Assert.Equal(9.87e15, record.GetProperty("totalHarvestedZints").GetDouble());
        Assert.Equal(2, record.GetProperty("numberOfPlacedBuildings").GetInt32());
        Assert.True(record.GetProperty("tutorialDone").GetBoolean());
        Assert.Equal(0.05f, record.GetProperty("perMonumentAddition").GetSingle());
        Assert.Equal("Pyramid", record.GetProperty("nextMonumentUnlock").GetString());
        Assert.Equal("Ünïcødé ✓ 中文", record.GetProperty("droneModifiers")[2].GetString());
        var count = record.GetProperty("buildingCounts")[1];
        Assert.Equal("SerializableCount", count.GetProperty("$class").GetString());
        Assert.Equal(("Farm", 1), (count.GetProperty("key").GetString(), count.GetProperty("count").GetInt32()));
        Assert.Equal("NaN", record.GetProperty("globalMultiplier")[0].GetProperty("number").GetString());
        Assert.Equal(30f, record.GetProperty("boosts")[0].GetProperty("remainingTime").GetSingle());
        var farm = record.GetProperty("buildingPosDict").GetProperty("Farm|12|3");
        Assert.Equal("BuildingPosInfo", farm.GetProperty("$class").GetString());
        Assert.Equal(12, farm.GetProperty("gridCoords")[0][0].GetInt32());
        Assert.Equal(-0.25f, farm.GetProperty("worldPos")[1].GetSingle());
        Assert.Equal(new[] { "Home|1.5|23.5", "Farm|12|3" }, record.GetProperty("buildingPosDict").EnumerateObject().Select(p => p.Name));
        Assert.Equal(2, record.GetProperty("buildingPosList").GetArrayLength());
    }

    [Fact]
    public void The_json_shows_what_the_game_would_load_defaults_for_missing_fields_and_nothing_it_skips()
    {
        // One field is known and one is not, and the other fields are missing. The JSON must come
        // from the record as loaded: "Statue" and the null appear though the file has neither, and
        // secret does not appear though the file has it.
        var bytes = RecordFormatCompatibilityTests.PlayerData(2, (ref MessagePackWriter w) =>
        {
            w.Write("zints");
            w.Write(5.0);
            w.Write("secret");
            w.Write("not shown");
        });
        using var doc = JsonDocument.Parse(format.ToJson(bytes));
        var record = doc.RootElement.GetProperty("record");
        Assert.Equal(5.0, record.GetProperty("zints").GetDouble());
        Assert.Equal("Statue", record.GetProperty("nextMonumentUnlock").GetString());
        Assert.Equal(JsonValueKind.Null, record.GetProperty("lastMonumentUnlock").ValueKind);
        Assert.False(record.TryGetProperty("secret", out _));
    }

    [Fact]
    public void A_file_of_any_defined_class_can_be_shown_but_is_read_only_as_its_own_class()
    {
        // ToJson finds the schema by the class name in the file, so any defined class will do,
        // while Read<Save> accepts only the class its type argument is defined as. The mismatch is
        // at the root, so the message carries no path.
        var bytes = format.Write(new Count { key = "Home", count = 4 });
        using var doc = JsonDocument.Parse(format.ToJson(bytes));
        Assert.Equal("SerializableCount", doc.RootElement.GetProperty("record").GetProperty("$class").GetString());
        Assert.Equal("expected a PlayerData record, found a 'SerializableCount' record", Assert.Throws<RecordFormatException>(() => format.Read<Save>(bytes)).Message);

        var unknown = RecordFormatCompatibilityTests.File((ref MessagePackWriter w) => { w.WriteMapHeader(1); w.Write("Unheard"); w.WriteMapHeader(0); w.Flush(); });
        Assert.Contains("'Unheard' is not a record class this game reads", Assert.Throws<RecordFormatException>(() => format.ToJson(unknown)).Message);
    }
}

public class RecordFormatDefinitionTests
{
    [Fact]
    public void Definitions_that_would_make_files_ambiguous_are_refused()
    {
        // Starts from an empty format, because SaveFormat.Create has already defined these classes
        // and would refuse them for that reason.
        var format = new RecordFormat();
        format.Define("SerializableCount", () => new Count(), f => f.Int("count", c => c.count, (c, v) => c.count = v));

        // The first refusal is for a name already taken, with a class that is new; the second is
        // for a class already defined, with a name that is new. Either would break the one-to-one
        // link that writing uses to find the name and reading uses to find the class.
        Assert.Throws<ArgumentException>(() => format.Define("SerializableCount", () => new FloatCount(), _ => { }));
        Assert.Throws<ArgumentException>(() => format.Define("Again", () => new Count(), _ => { }));
        Assert.Throws<ArgumentException>(() => format.Define("Twice", () => new FloatCount(), f =>
        {
            f.Float("number", c => c.number, (c, v) => c.number = v);
            f.Float("number", c => c.number, (c, v) => c.number = v);
        }));
        // $class is the key under which the JSON gives a record's class, so a field of that name
        // would collide with it. A new RecordFormat is used because Count is already defined in
        // the one above and would be refused for that instead.
        Assert.Throws<ArgumentException>(() => new RecordFormat().Define("Dollar", () => new Count(), f => f.Int("$class", c => c.count, (c, v) => c.count = v)));
        Assert.Throws<ArgumentException>(() => new RecordFormat().Define("", () => new Count(), _ => { }));
    }

    [Fact]
    public void A_record_class_used_but_never_defined_is_a_programming_error_not_a_damaged_file()
    {
        var format = new RecordFormat();
        // Defining Save succeeds although Count, the element class of its list, is unknown. The
        // error comes only when a record that needs it is written.
        format.Define("Save", () => new Save(), f => f.RecordList("buildingCounts", s => s.buildingCounts, (s, v) => s.buildingCounts = v));
        Assert.Throws<InvalidOperationException>(() => format.Write(new Save { buildingCounts = { new Count() } }));
        // The single byte is no valid file either, yet the exception is not a
        // RecordFormatException: the class is looked up before the bytes are judged.
        Assert.Throws<InvalidOperationException>(() => format.Read<Count>(new byte[] { 1 }));
    }
}

public class SaveInspectorTests
{
    [Fact]
    public void A_save_is_printed_as_json_a_missing_one_gives_3_and_a_damaged_one_2_with_a_reason()
    {
        using var tmp = new TempFolder();
        var format = SaveFormat.Create();
        File.WriteAllBytes(tmp.File("player.save"), format.Write(SaveFormat.Sample()));
        var bytes = File.ReadAllBytes(tmp.File("player.save"));
        // Keeps the first half, so the file starts like a real save and breaks off before its
        // digest.
        File.WriteAllBytes(tmp.File("cut.save"), bytes[..(bytes.Length / 2)]);

        var (code, stdout, stderr) = Inspect(format, tmp.File("player.save"));
        Assert.Equal(0, code);
        Assert.Equal("PlayerData", JsonDocument.Parse(stdout).RootElement.GetProperty("record").GetProperty("$class").GetString());
        Assert.Empty(stderr);

        (code, stdout, stderr) = Inspect(format, tmp.File("none.save"));
        Assert.Equal(3, code);
        Assert.Empty(stdout);
        Assert.Contains("there is no save at", stderr);

        (code, stdout, stderr) = Inspect(format, tmp.File("cut.save"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be read as a save: ", stderr);

        // A folder is something that exists at the path but cannot be read as a file. It must give
        // 2, like a damaged save, and not the 3 of a missing one.
        Directory.CreateDirectory(tmp.File("folder.save"));
        (code, _, stderr) = Inspect(format, tmp.File("folder.save"));
        Assert.Equal(2, code);
        Assert.Contains("cannot be read", stderr);
    }

    private static (int, string, string) Inspect(RecordFormat format, string path)
    {
        // Run is handed its writers, so the test can check that the JSON and the complaints go to
        // separate outputs without touching the console.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SaveInspector.Run(format, path, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
