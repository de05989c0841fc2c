using System.Text;

namespace Kiln.Tweening;

/// <summary>
/// Types a text in over a duration, from the text held when the tween starts to the end text, like a
/// typewriter: at progress p the first p × (visible length) characters of the end text are shown, followed by
/// what is left of the start text (its length shrinking or growing towards the end text's length).
/// With rich text, markup tags (&lt;b&gt;, &lt;color=#FF0000&gt;...) are never cut and never count as letters.
/// With scrambling, every character still to change shows a random digit while the tween runs (characters
/// that the start and end texts share at the same place stay as they are). The last step always sets the
/// exact end text.
/// </summary>
public sealed class TextTween : Tween
{
    readonly Func<string?> _get;
    readonly Action<string> _set;
    readonly float _duration;
    string _from = "";

    internal TextTween(object? target, Func<string?> get, Action<string> set, string to, float duration, bool richText, bool scramble)
        : base(target)
    {
        _get = get;
        _set = set;
        To = to ?? "";
        RichText = richText;
        Scramble = scramble;
        _duration = CheckDuration(duration, "a text");
    }

    public override float Duration => _duration;
    public string To { get; }
    public bool RichText { get; }
    public bool Scramble { get; }

    protected override void Begin() => _from = _get() ?? "";

    protected override void Apply(float time, int loop, bool backwards)
    {
        if (time >= Duration)
        {
            _set(To);
            return;
        }
        float p = Progress(time);
        _set(Compose(_from, To, p, RichText, Scramble, TweenSystem.Current.Random));
    }

    /// <summary>The text shown at eased progress <paramref name="p"/> (0..1) of a change from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string Compose(string from, string to, float p, bool richText, bool scramble, Random? random = null)
    {
        if (p >= 1f) return to;
        var toUnits = Split(to, richText);
        var fromVisible = Visible(Split(from, richText));
        int toCount = 0;
        foreach (var u in toUnits) if (!u.IsTag) toCount++;
        if (p <= 0f && !scramble) return from;
        p = Math.Clamp(p, 0f, 1f);

        int typed = Math.Min(toCount, (int)MathF.Floor(p * toCount + 1e-4f));
        var sb = new StringBuilder(to.Length + from.Length);
        int seen = 0;
        var toVisible = new List<string>(toCount);
        foreach (var u in toUnits)
        {
            if (u.IsTag)
            {
                // Opening tags appear with the letter after them, closing tags with the letter before them.
                bool closing = u.Text.Length > 1 && u.Text[1] == '/';
                if (seen < typed || closing && seen <= typed && seen > 0 || typed == toCount) sb.Append(u.Text);
                continue;
            }
            toVisible.Add(u.Text);
            if (seen < typed) sb.Append(u.Text);
            seen++;
        }

        if (scramble)
        {
            random ??= Random.Shared;
            for (int i = typed; i < toCount; i++)
            {
                string target = toVisible[i];
                if (i < fromVisible.Count && fromVisible[i] == target || string.IsNullOrWhiteSpace(target)) sb.Append(target);
                else sb.Append((char)('0' + random.Next(10)));
            }
            return sb.ToString();
        }

        int shownLength = (int)MathF.Round(fromVisible.Count + (toCount - fromVisible.Count) * p);
        for (int i = typed; i < Math.Min(shownLength, fromVisible.Count); i++) sb.Append(fromVisible[i]);
        return sb.ToString();
    }

    readonly record struct Unit(string Text, bool IsTag);

    static List<string> Visible(List<Unit> units)
    {
        var list = new List<string>(units.Count);
        foreach (var u in units) if (!u.IsTag) list.Add(u.Text);
        return list;
    }

    /// <summary>Splits a text into letters (a surrogate pair counts as one) and, with rich text, whole tags.</summary>
    static List<Unit> Split(string text, bool richText)
    {
        var units = new List<Unit>(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i + 1 && IsTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    units.Add(new Unit(text.Substring(i, close - i + 1), true));
                    i = close + 1;
                    continue;
                }
            }
            int len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            units.Add(new Unit(text.Substring(i, len), false));
            i += len;
        }
        return units;
    }

    static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.IsEmpty || inner.Contains('<')) return false;
        int start = inner[0] == '/' ? 1 : 0;
        if (start >= inner.Length) return false;
        return char.IsLetter(inner[start]) || inner[start] == '#';
    }
}
