using System.Text;

namespace Quillary.Tests.Save;

/// <summary>
/// Payloads laid out record by record from the MS-NRBF layout, the way the .NET binary serializer
/// writes these classes (built by a game whose scripts live in "Assembly-CSharp"). Written here
/// independently of the game's writer so the reader is checked against the format itself.
/// </summary>
public static class NrbfFixtures
{
    private const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    private const string Core = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string Str = "[System.String, " + Core + "]";
    private const string I32 = "[System.Int32, " + Core + "]";
    private const string Mode = "[StageMode, " + Lib + "]";

    // Binary types of member type infos.
    private const byte Primitive = 0, String = 1, SystemClass = 3, Class = 4, PrimitiveArray = 7;

    // Primitive types.
    private const byte Boolean = 1, Int32 = 8, DateTime = 13;

    /// <summary>
    /// [Serializable] class Save_Tileinfo { int clear_count = 3; Dictionary&lt;string, string&gt; tiles }
    /// with the two entries "(0.0, 0.0, 0.0)" → "(1.0, 0.0, 0.0)" and "(1.0, 0.0, 0.0)" → "(0.0, 0.0, 0.0)".
    /// </summary>
    public static byte[] TileInfo(string typeName = "Save_Tileinfo", string library = Lib)
    {
        string dictionary = "System.Collections.Generic.Dictionary`2[" + Str + "," + Str + "]";
        string pair = "System.Collections.Generic.KeyValuePair`2[" + Str + "," + Str + "]";
        return new Payload()
            .Header(rootId: 1)
            .Library(2, library)
            .ClassWithMembersAndTypes(1, typeName, 2, ("clear_count", Primitive, Int32), ("tiles", SystemClass, dictionary))
                .I32(3).Ref(3)
            .SystemClassWithMembersAndTypes(3, dictionary,
                ("Version", Primitive, Int32),
                ("Comparer", SystemClass, "System.Collections.Generic.GenericEqualityComparer`1[" + Str + "]"),
                ("HashSize", Primitive, Int32),
                ("KeyValuePairs", SystemClass, pair + "[]"))
                .I32(2).Ref(4).I32(3).Ref(5)
            .SystemClassWithMembersAndTypes(4, "System.Collections.Generic.GenericEqualityComparer`1[" + Str + "]")
            .BinaryArray(5, length: 2, SystemClass, pair)
                .SystemClassWithMembersAndTypes(-6, pair, ("key", String, null), ("value", String, null))
                    .String(7, "(0.0, 0.0, 0.0)").String(8, "(1.0, 0.0, 0.0)")
                .ClassWithId(-9, -6)
                    .String(10, "(1.0, 0.0, 0.0)").String(11, "(0.0, 0.0, 0.0)")
            .End();
    }

    /// <summary>
    /// [Serializable] class Progress {
    ///   Dictionary&lt;string, int&gt; names = { "a": 1, "b": 2 };
    ///   List&lt;int&gt; levels = [5, 7, 9] (capacity 4);
    ///   List&lt;StageMode&gt; modes = [Poem_02, Daily] (capacity 4);
    ///   List&lt;Group&gt; groups = [new Group { index = 4, open = true }] (capacity 4);
    ///   DateTime start = 2026-03-10 05:00 local;
    ///   string label = "hello"; string again = label; Group none = null; }
    /// </summary>
    public static byte[] Progress()
    {
        string names = "System.Collections.Generic.Dictionary`2[" + Str + "," + I32 + "]";
        string namePair = "System.Collections.Generic.KeyValuePair`2[" + Str + "," + I32 + "]";
        string levels = "System.Collections.Generic.List`1[" + I32 + "]";
        string modes = "System.Collections.Generic.List`1[" + Mode + "]";
        string groups = "System.Collections.Generic.List`1[[Group, " + Lib + "]]";
        long start = new System.DateTime(2026, 3, 10, 5, 0, 0).Ticks | (2L << 62);

        return new Payload()
            .Header(rootId: 1)
            .Library(2, Lib)
            .ClassWithMembersAndTypes(1, "Progress", 2,
                ("names", SystemClass, names),
                ("levels", SystemClass, levels),
                ("modes", SystemClass, modes),
                ("groups", SystemClass, groups),
                ("start", Primitive, DateTime),
                ("label", String, null),
                ("again", String, null),
                ("none", Class, ("Group", 2)))
                .Ref(3).Ref(4).Ref(5).Ref(6).I64(start).String(7, "hello").Ref(7).Null()
            .SystemClassWithMembersAndTypes(3, names,
                ("Version", Primitive, Int32),
                ("Comparer", SystemClass, "System.Collections.Generic.GenericEqualityComparer`1[" + Str + "]"),
                ("HashSize", Primitive, Int32),
                ("KeyValuePairs", SystemClass, namePair + "[]"))
                .I32(2).Ref(8).I32(3).Ref(9)
            .SystemClassWithMembersAndTypes(4, levels, ("_items", PrimitiveArray, Int32), ("_size", Primitive, Int32), ("_version", Primitive, Int32))
                .Ref(10).I32(3).I32(3)
            .SystemClassWithMembersAndTypes(5, modes, ("_items", Class, ("StageMode[]", 2)), ("_size", Primitive, Int32), ("_version", Primitive, Int32))
                .Ref(11).I32(2).I32(2)
            .SystemClassWithMembersAndTypes(6, groups, ("_items", Class, ("Group[]", 2)), ("_size", Primitive, Int32), ("_version", Primitive, Int32))
                .Ref(12).I32(1).I32(1)
            .SystemClassWithMembersAndTypes(8, "System.Collections.Generic.GenericEqualityComparer`1[" + Str + "]")
            .BinaryArray(9, length: 2, SystemClass, namePair)
                .SystemClassWithMembersAndTypes(-13, namePair, ("key", String, null), ("value", Primitive, Int32))
                    .String(14, "a").I32(1)
                .ClassWithId(-15, -13)
                    .String(16, "b").I32(2)
            .ArraySinglePrimitive(10, Int32, 5, 7, 9, 0)
            .BinaryArray(11, length: 4, Class, ("StageMode", 2))
                .ClassWithMembersAndTypes(-17, "StageMode", 2, ("value__", Primitive, Int32)).I32(4)
                .ClassWithId(-18, -17).I32(14)
                .ClassWithId(-19, -17).I32(0)
                .ClassWithId(-20, -17).I32(0)
            .BinaryArray(12, length: 4, Class, ("Group", 2))
                .Ref(21).NullMultiple256(3)
            .ClassWithMembersAndTypes(21, "Group", 2, ("index", Primitive, Int32), ("open", Primitive, Boolean))
                .I32(4).Bool(true)
            .End();
    }

    /// <summary>A class record naming a type of the test assembly; reading it must never create one.</summary>
    public static byte[] NamingType(string typeName, string library) =>
        new Payload()
            .Header(rootId: 1)
            .Library(2, library)
            .ClassWithMembersAndTypes(1, typeName, 2, ("clear_count", Primitive, Int32)).I32(1)
            .End();

    /// <summary>A class whose member refers back to the class itself.</summary>
    public static byte[] SelfReferencing() =>
        new Payload()
            .Header(rootId: 1)
            .Library(2, Lib)
            .ClassWithMembersAndTypes(1, "Save_Tileinfo", 2, ("clear_count", Primitive, Int32), ("self", Class, ("Save_Tileinfo", 2)))
                .I32(1).Ref(1)
            .End();

    /// <summary>A minimal record builder: every method appends one record or value exactly as laid out by MS-NRBF.</summary>
    private sealed class Payload
    {
        private readonly MemoryStream _bytes = new();
        private readonly BinaryWriter _out;

        public Payload() => _out = new BinaryWriter(_bytes, new UTF8Encoding(false));

        // SerializationHeaderRecord: RecordTypeEnum 0, RootId, HeaderId, MajorVersion 1, MinorVersion 0.
        public Payload Header(int rootId)
        {
            _out.Write((byte)0);
            _out.Write(rootId);
            _out.Write(-1);
            _out.Write(1);
            _out.Write(0);
            return this;
        }

        // BinaryLibrary: 12, LibraryId, LibraryName (length-prefixed string).
        public Payload Library(int id, string name)
        {
            _out.Write((byte)12);
            _out.Write(id);
            _out.Write(name);
            return this;
        }

        // ClassWithMembersAndTypes: 5, ClassInfo, MemberTypeInfo, LibraryId.
        public Payload ClassWithMembersAndTypes(int id, string name, int libraryId, params (string Name, byte Type, object? Info)[] members)
        {
            _out.Write((byte)5);
            ClassInfoAndTypes(id, name, members);
            _out.Write(libraryId);
            return this;
        }

        // SystemClassWithMembersAndTypes: 4, ClassInfo, MemberTypeInfo.
        public Payload SystemClassWithMembersAndTypes(int id, string name, params (string Name, byte Type, object? Info)[] members)
        {
            _out.Write((byte)4);
            ClassInfoAndTypes(id, name, members);
            return this;
        }

        // ClassWithId: 1, ObjectId, MetadataId.
        public Payload ClassWithId(int id, int metadataId)
        {
            _out.Write((byte)1);
            _out.Write(id);
            _out.Write(metadataId);
            return this;
        }

        // BinaryObjectString: 6, ObjectId, Value.
        public Payload String(int id, string value)
        {
            _out.Write((byte)6);
            _out.Write(id);
            _out.Write(value);
            return this;
        }

        // MemberReference: 9, IdRef.
        public Payload Ref(int id)
        {
            _out.Write((byte)9);
            _out.Write(id);
            return this;
        }

        // ObjectNull: 10.
        public Payload Null()
        {
            _out.Write((byte)10);
            return this;
        }

        // ObjectNullMultiple256: 13, NullCount (one byte).
        public Payload NullMultiple256(byte count)
        {
            _out.Write((byte)13);
            _out.Write(count);
            return this;
        }

        // BinaryArray: 7, ObjectId, BinaryArrayTypeEnum (0 single), Rank, Lengths, TypeEnum, AdditionalTypeInfo.
        public Payload BinaryArray(int id, int length, byte type, object info)
        {
            _out.Write((byte)7);
            _out.Write(id);
            _out.Write((byte)0);
            _out.Write(1);
            _out.Write(length);
            _out.Write(type);
            TypeInfo(type, info);
            return this;
        }

        // ArraySinglePrimitive: 15, ArrayInfo (ObjectId, Length), PrimitiveTypeEnum, the values.
        public Payload ArraySinglePrimitive(int id, byte primitive, params int[] values)
        {
            _out.Write((byte)15);
            _out.Write(id);
            _out.Write(values.Length);
            _out.Write(primitive);
            foreach (int v in values) _out.Write(v);
            return this;
        }

        public Payload I32(int value)
        {
            _out.Write(value);
            return this;
        }

        public Payload I64(long value)
        {
            _out.Write(value);
            return this;
        }

        public Payload Bool(bool value)
        {
            _out.Write(value);
            return this;
        }

        // MessageEnd: 11.
        public byte[] End()
        {
            _out.Write((byte)11);
            _out.Flush();
            return _bytes.ToArray();
        }

        // ClassInfo (ObjectId, Name, MemberCount, MemberNames) then MemberTypeInfo (BinaryTypeEnums, AdditionalInfos).
        private void ClassInfoAndTypes(int id, string name, (string Name, byte Type, object? Info)[] members)
        {
            _out.Write(id);
            _out.Write(name);
            _out.Write(members.Length);
            foreach (var m in members) _out.Write(m.Name);
            foreach (var m in members) _out.Write(m.Type);
            foreach (var m in members) TypeInfo(m.Type, m.Info);
        }

        // Primitive and PrimitiveArray: a PrimitiveTypeEnum byte; SystemClass: the class name;
        // Class: ClassTypeInfo (TypeName, LibraryId); String, Object and the other arrays: nothing.
        private void TypeInfo(byte type, object? info)
        {
            switch (type)
            {
                case Primitive or PrimitiveArray:
                    _out.Write((byte)info!);
                    break;
                case SystemClass:
                    _out.Write((string)info!);
                    break;
                case Class:
                    (string typeName, int libraryId) = ((string, int))info!;
                    _out.Write(typeName);
                    _out.Write(libraryId);
                    break;
            }
        }
    }
}
