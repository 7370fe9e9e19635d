/*
 * Feeds random and damaged buffers to the message parsers and to the envelope, and checks that
 * each one ends either in a stable message or in a clean failure. Both outcomes are accepted,
 * since random bytes can happen to be valid; an exception or a half-filled result is what fails a
 * test. Mutate damages valid bytes, which reach deeper into the parser than pure noise does.
 * Random generators have fixed seeds, so a failing run can be repeated.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Pb;

namespace Game.Tests.Proto;

/// <summary>Random and mutated buffers: parsing never throws, and what parses is stable.</summary>
public class FuzzTests
{
    const int RandomPerType = 300;
    const int MutatedPerType = 300;

    [Theory]
    [MemberData(nameof(Schema.AllMessages), MemberType = typeof(Schema))]
    public void Random_and_mutated_buffers_never_break_the_parser(string name)
    {
        var d = Schema.Message(name);
        var parser = Schema.Parser(d);
        // The seed depends on the message's index, so each type of the schema gets its own
        // repeatable sequence: index 0 gives 24301 × 31 = 753331, index 1 gives 753332.
        var rng = new Random(unchecked(0x5EED * 31 + d.Index));
        byte[] valid = Schema.Filled(d, seed: d.Index).ToByteArray();

        for (int i = 0; i < RandomPerType; i++)
        {
            // Lengths run from 0 to 63, so the empty buffer is tried too.
            var buffer = new byte[rng.Next(0, 64)];
            rng.NextBytes(buffer);
            Check(parser, buffer);
        }
        for (int i = 0; i < MutatedPerType; i++)
            Check(parser, Mutate(valid, rng));
    }

    [Fact]
    public void Random_and_mutated_frames_never_break_the_envelope()
    {
        var rng = new Random(0xE47);
        // One valid frame per registered type. The member name finds the message in the schema,
        // and the type number doubles as the message id.
        var frames = PBRegister.Parsers.Keys
            .Select(t => PBPack.Make(t, Schema.Filled(Schema.Message(t.ToString())), (int)t).ToByteArray())
            .ToArray();
        for (int i = 0; i < 3000; i++)
        {
            byte[] frame = i % 3 == 0 ? RandomBytes(rng) : Mutate(frames[rng.Next(frames.Length)], rng);
            var opened = PBPack.Open(frame);
            Assert.Equal(opened.Ok, opened.Message != null);
            Assert.Equal(opened.Ok, opened.Error == null);
            // A mutation may turn the type into another registered one, so the message is compared
            // with the type that was read and not with the frame it came from.
            if (opened.Ok)
                Assert.Equal(opened.Type.ToString(), opened.Message!.Descriptor.Name);
        }
    }

    static void Check(MessageParser parser, byte[] buffer)
    {
        if (PBParse.TryParse(parser, buffer, out var message, out var error))
        {
            Assert.Null(error);
            // What parsed must serialise and parse back to the same message.
            byte[] again = message.ToByteArray();
            // The comparison starts from the re-serialised bytes and not from the input, because
            // unknown fields or overlong varints in the input are not written back the same way.
            Assert.True(PBParse.TryParse(parser, again, out var second, out error), error);
            Assert.Equal(message, second);
            Assert.Equal(again, second.ToByteArray());
        }
        else
        {
            Assert.Null(message);
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    static byte[] RandomBytes(Random rng)
    {
        var b = new byte[rng.Next(0, 64)];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Makes one to three edits on a copy, so valid can be reused. If earlier edits emptied the
    /// list, the guarded cases fall to default, where len is 0 and nothing happens.
    /// </summary>
    static byte[] Mutate(byte[] valid, Random rng)
    {
        var b = new List<byte>(valid);
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(6))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1 when b.Count > 0: b[at] = (byte)rng.Next(256); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                case 3 when b.Count > 0: b.RemoveAt(at); break;
                case 4: b.RemoveRange(at, b.Count - at); break;
                default:
                    int len = Math.Min(rng.Next(1, 8), b.Count - at);
                    // Repeats a run of up to 7 bytes in place: 08 01 with at 0 and len 2 becomes
                    // 08 01 08 01.
                    if (len > 0) b.InsertRange(at, b.GetRange(at, len));
                    break;
            }
        }
        return b.ToArray();
    }
}
