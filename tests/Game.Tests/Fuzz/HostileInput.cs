/*
 * Builds the byte inputs that reply and file targets feed to the game's readers. Mutants turns one
 * valid text into a generator: it draws one to four edits as functions from bytes to bytes, then
 * folds them over the valid bytes. Some edits work on raw bytes and ignore the syntax; others go
 * through ReplaceNode, which parses the JSON, changes one node and writes it back. A node edit
 * that meets bytes it cannot parse or write returns them unchanged, so edits can be chained in any
 * order.
 */
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// Generators of hostile input: a valid reply or file mutated (cut anywhere, members dropped, doubled or retyped,
/// huge numbers, NaN, nulls, deep nesting, long strings, control characters, invalid UTF-8, extra lines, a refusal
/// word), and plain garbage. Everything is bytes, as it arrives from the network or the disk.
/// </summary>
public static class HostileInput
{
    /// <summary>
    /// Must stay above Garbage: static initializers run in textual order, and Garbage reads the
    /// length of this array.
    /// </summary>
    static readonly string[] Fragments =
    {
        "null", "NaN", "Infinity", "-Infinity", "1e400", "-1e400", "99999999999999999999999", "-2147483649", "0.000000000000000000001",
        "true", "\"\"", "{}", "[]", "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u0000", "\\ud800", "\u0000", "\u0001\u001f\u007f",
        "\r\n", "\n", "\n\n{\"extra\":1}\n", "Invalid Signature", "Project Not Found", "No Promo Message Synced", "Error",
        "../../../../etc/passwd", "..\\..\\x", "/tmp/escape", "<script>alert(1)</script>", "\u202e\ufeff\u00e9\u4e2d", "😀",
    };

    /// <summary>
    /// Built anew on each call because a JsonNode can have only one parent, so a shared node could
    /// not be attached to a second document. Mutants picks by index 0 to 15, so its range must
    /// change with the number of entries.
    /// </summary>
    static JsonNode?[] Replacements() => new JsonNode?[]
        {
            null, JsonValue.Create(""), JsonValue.Create(-1), JsonValue.Create(0), JsonValue.Create(1e308), JsonValue.Create(-1e308),
            JsonValue.Create(long.MaxValue), JsonValue.Create(int.MinValue), JsonValue.Create("NaN"), JsonValue.Create(true),
            JsonValue.Create(new string('x', 70_000)), JsonValue.Create("../../outside.bin"), new JsonObject(), new JsonArray(),
            JsonValue.Create(3.5), JsonValue.Create("\u0000\u0007\n"),
        };

    /// <summary>Bytes of <paramref name="valid"/> with one to four mutations, or the valid bytes themselves now and then.</summary>
    public static Gen<byte[]> Mutants(string valid)
    {
        // Shared by all cases of the generator, so an edit must return a new array and not write
        // into its argument.
        var start = Encoding.UTF8.GetBytes(valid);
        // Positions are drawn before the current length is known, then reduced by a modulo when
        // the edit runs. For a cut of 10 bytes the divisor is 11: 21 keeps all 10 and 11 keeps
        // none.
        var one = Gen.Int[0, 9].SelectMany(kind => kind switch
        {
            0 => Gen.Int[0, 1 << 20].Select(at => (Func<byte[], byte[]>)(b => b[..(at % (b.Length + 1))])),
            1 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[0, Fragments.Length - 1], (at, f) => (Func<byte[], byte[]>)(b => ByteEdits.Insert(b, at, Encoding.UTF8.GetBytes(Fragments[f])))),
            2 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[1, 64], (at, n) => (Func<byte[], byte[]>)(b => ByteEdits.Remove(b, at, n))),
            3 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[1, 64], (at, n) => (Func<byte[], byte[]>)(b => ByteEdits.Duplicate(b, at, n))),
            4 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Byte.Array[1, 4], (at, bad) => (Func<byte[], byte[]>)(b => ByteEdits.Insert(b, at, InvalidUtf8(bad)))),
            5 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[0, 15], (pick, r) => (Func<byte[], byte[]>)(b => ReplaceNode(b, pick, n => Replacements()[r]))),
            6 => Gen.Int[0, 1 << 20].Select(pick => (Func<byte[], byte[]>)(b => ReplaceNode(b, pick, null, drop: true))),
            7 => Gen.Select(Gen.Int[0, 1 << 20], Gen.Int[1, 3000], (at, depth) => (Func<byte[], byte[]>)(b => ByteEdits.Insert(b, at, Encoding.UTF8.GetBytes(new string('[', depth) + "1" + new string(']', depth))))),
            8 => Gen.Int[0, 1 << 20].Select(pick => (Func<byte[], byte[]>)(b => ReplaceNode(b, pick, n => n == null ? null : new JsonArray(n.DeepClone(), n.DeepClone())))),
            _ => Gen.Select(Gen.Int[0, 1 << 20], Gen.Char.Array[1, 8], (at, cs) => (Func<byte[], byte[]>)(b => ByteEdits.Insert(b, at, Encoding.UTF8.GetBytes(cs)))),
        });
        var mutated = one.Array[1, 4].Select(fs => fs.Aggregate(start, (b, f) => f(b)));
        // The weights add up to 15: valid bytes come about once in 15 cases, mutants 12 times and
        // garbage twice.
        return Gen.Frequency((1, Gen.Const(start)), (12, mutated), (2, Garbage));
    }

    /// <summary>Random bytes, random text, or long runs of one character.</summary>
    public static readonly Gen<byte[]> Garbage = Gen.OneOf(
        Gen.Byte.Array[0, 512],
        Gen.String.Select(s => Encoding.UTF8.GetBytes(s)),
        Gen.Select(Gen.Int[0, Fragments.Length - 1], Gen.Int[1, 5000], (f, n) => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Fragments[f], n)))));

    static byte[] InvalidUtf8(byte[] seed)
    {
        // Bytes no UTF-8 text holds: lone continuation bytes, overlong forms, a cut sequence.
        var bad = new byte[] { 0x80, 0xBF, 0xC0, 0xC1, 0xF5, 0xFF, 0xE2, 0x82 };
        // The remainder picks the entry, so a seed byte of 10 gives index 2, 0xC0.
        return seed.Select(x => bad[x % bad.Length]).ToArray();
    }

    /// <summary>Parses the bytes and changes (or drops) the node at index <paramref name="pick"/> of a walk; unparsable bytes stay as they are.</summary>
    static byte[] ReplaceNode(byte[] b, int pick, Func<JsonNode?, JsonNode?>? change, bool drop = false)
    {
        // Catches what surfaces only after parsing. For example, {"a":1,"a":2} parses, but walking
        // the object throws ArgumentException for the repeated key.
        try { return TryReplaceNode(b, pick, change, drop); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException) { return b; }
    }

    static byte[] TryReplaceNode(byte[] b, int pick, Func<JsonNode?, JsonNode?>? change, bool drop)
    {
        JsonNode? root;
        // Mutants nests arrays up to 3000 deep, far past the parser's default limit of 64, so the
        // limit is raised to let later node edits still work on such input.
        try { root = JsonNode.Parse(b, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 4096 }); }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException) { return b; }
        // The JSON text null parses to a null reference and has no node to change.
        if (root == null) return b;
        var all = new List<(JsonNode? Parent, string? Key, int Index)>();
        Walk(root, all);
        if (all.Count == 0) return b;
        // The root is not in the list, so a bare scalar or an empty container was returned
        // unchanged above.
        var (parent, key, index) = all[pick % all.Count];
        if (parent is JsonObject o && key != null)
        {
            // A null change is allowed only together with drop, which is tested first.
            if (drop) o.Remove(key);
            else o[key] = change!(o[key]);
        }
        else if (parent is JsonArray a)
        {
            if (drop) a.RemoveAt(index);
            else a[index] = change!(a[index]?.DeepClone());
        }
        // Writing can fail where parsing did not, for instance on nesting deeper than the writer
        // allows; the input then passes through unedited.
        try { return Encoding.UTF8.GetBytes(root.ToJsonString()); }
        catch (InvalidOperationException) { return b; }
    }

    /// <summary>
    /// Lists each parent before its descendants. {"a":1,"b":[2,null]} gives a, b, b[0], b[1], so a
    /// pick of 6 leaves remainder 2 and selects the 2. Object entries carry a key and index -1,
    /// array entries a null key.
    /// </summary>
    static void Walk(JsonNode node, List<(JsonNode? Parent, string? Key, int Index)> all)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                all.Add((o, k, -1));
                if (v != null) Walk(v, all);
            }
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                all.Add((a, null, i));
                // A null element has nothing to descend into, but its slot is already listed and
                // can be replaced or dropped.
                if (a[i] is { } v) Walk(v, all);
            }
    }
}
