namespace Tarn.Game.Tests.Fuzz;

/// <summary>The byte edits the mutating generators share; every position wraps round the input's length.</summary>
public static class ByteEdits
{
    public static byte[] Insert(byte[] b, int at, byte[] what)
    {
        at %= b.Length + 1;
        return [.. b[..at], .. what, .. b[at..]];
    }

    public static byte[] Remove(byte[] b, int at, int n)
    {
        if (b.Length == 0) return b;
        at %= b.Length;
        n = Math.Min(n, b.Length - at);
        return [.. b[..at], .. b[(at + n)..]];
    }

    public static byte[] Duplicate(byte[] b, int at, int n)
    {
        if (b.Length == 0) return b;
        at %= b.Length;
        n = Math.Min(n, b.Length - at);
        return Insert(b, at, b[at..(at + n)]);
    }
}
