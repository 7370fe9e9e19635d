/*
 * Builds and inspects test messages through protobuf reflection on the descriptor of the command
 * file, so the tests need no hand-written sample per type. Filled creates a message and walks its
 * fields, and Fill and Value call each other to go down into embedded messages. One counter is
 * passed by reference through the whole walk, which makes the values differ from field to field
 * and repeat from run to run. IsSet then tells whether a field kept such a value.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Pb;

namespace Game.Tests.Proto;

/// <summary>Descriptor helpers: every message type, and messages with every field set.</summary>
static class Schema
{
    public static FileDescriptor File => CommandReflection.Descriptor;

    public static MessageDescriptor Message(string name) => File.MessageTypes.Single(m => m.Name == name);

    public static IEnumerable<object[]> AllMessages => File.MessageTypes.Select(m => new object[] { m.Name });

    /// <summary>
    /// Unknow is left out; the other values are used by name to look up a message, and Message
    /// throws when no single message has that name.
    /// </summary>
    public static IEnumerable<object[]> RegisteredTypes =>
        Enum.GetValues<PBDefine>().Where(t => t != PBDefine.Unknow).Select(t => new object[] { t });

    /// <summary>The shared parser of the type (<see cref="PBParser{T}"/>).</summary>
    public static MessageParser Parser(MessageDescriptor d) =>
        (MessageParser)typeof(PBParser<>).MakeGenericType(d.ClrType).GetField(nameof(PBParser<Pack>.Instance))!.GetValue(null)!;

    public static IMessage New(MessageDescriptor d) => (IMessage)Activator.CreateInstance(d.ClrType)!;

    /// <summary>A message of the type with every singular field off its default and every list holding several entries.</summary>
    public static IMessage Filled(MessageDescriptor d, int seed = 1)
    {
        int n = seed;
        return Fill(d, ref n);
    }

    static IMessage Fill(MessageDescriptor d, ref int n)
    {
        var msg = New(d);
        foreach (var f in d.Fields.InFieldNumberOrder())
        {
            if (f.IsRepeated)
            {
                var list = (IList)f.Accessor.GetValue(msg);
                for (int i = 0; i < 3; i++)
                    list.Add(Value(f, ref n));
            }
            else
            {
                f.Accessor.SetValue(msg, Value(f, ref n));
            }
        }
        return msg;
    }

    /// <summary>
    /// The counter goes up before use: with seed 1 the first int32 is 2 * 131 = 262, and if the
    /// next field is an int32 too it gets -3 * 1009 = -3027, as each third value is negative.
    /// </summary>
    static object Value(FieldDescriptor f, ref int n)
    {
        n++;
        bool negative = n % 3 == 0;
        switch (f.FieldType)
        {
            case FieldType.Int32: return negative ? -n * 1009 : n * 131;
            // The shift by 36 puts the value beyond 32 bits, so a cut to int would show.
            case FieldType.Int64: return (negative ? -1L : 1L) * (((long)n << 36) + n);
            case FieldType.Float: return negative ? -n - 0.5f : n + 0.25f;
            case FieldType.Bool: return true;
            case FieldType.String: return "名字-" + n + "-é😀";
            case FieldType.Bytes: return ByteString.CopyFrom((byte)n, 0, 0xFF, 0x80, 0x7F);
            case FieldType.Enum:
                var values = f.EnumType.Values;
                // Index 0 is skipped because a proto3 enum starts with its zero value, the
                // default. With four values and n = 5 the index is 1 + 5 % 3 = 3. An enum of one
                // value would divide by zero.
                return Enum.ToObject(f.EnumType.ClrType, values[1 + n % (values.Count - 1)].Number);
            case FieldType.Message:
                // The recursion ends only because no message type contains itself, directly or
                // through others.
                return Fill(f.MessageType, ref n);
            default:
                throw new NotSupportedException(f.FullName + ": " + f.FieldType);
        }
    }

    /// <summary>True when the field holds something other than its default (a list: at least one entry).</summary>
    public static bool IsSet(IMessage msg, FieldDescriptor f)
    {
        var v = f.Accessor.GetValue(msg);
        if (f.IsRepeated) return ((IList)v).Count > 0;
        // An absent embedded message reads as null, while a present one counts as set even when it
        // is empty.
        return v switch
        {
            null => false,
            int i => i != 0,
            long l => l != 0,
            float x => x != 0,
            bool b => b,
            string s => s.Length > 0,
            ByteString bs => bs.Length > 0,
            Enum e => Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture) != 0,
            IMessage => true,
            _ => throw new NotSupportedException(v.GetType().Name),
        };
    }

    public static byte[] Bytes(params int[] values) => values.Select(v => (byte)v).ToArray();

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
