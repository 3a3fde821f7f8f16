namespace Wreckway.Engine;

/// <summary>The bidirectional classes the layout tells apart (the common subset of Unicode's).</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, B, WS, ON,
}

/// <summary>
/// Orders mixed left-to-right and right-to-left text for display, after Unicode's bidirectional
/// algorithm without explicit embeddings (the game's texts have none): the weak types are
/// resolved (numbers, their separators and signs), neutrals take the direction around them, and
/// each line is reversed run by run from the highest level down. Arabic words with Latin names
/// or numbers in them read correctly; text without right-to-left letters is left alone.
/// </summary>
public static class Bidi
{
    public static BidiClass ClassOf(int cp)
    {
        if (cp is >= '0' and <= '9') return BidiClass.EN;
        if (cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z') return BidiClass.L;
        switch (cp)
        {
            case ' ' or '\t' or 0x3000: return BidiClass.WS;
            case '\n' or '\r' or 0x2029: return BidiClass.B;
            case '+' or '-' or 0x2212: return BidiClass.ES;
            case '#' or '$' or '%' or 0x00B0 or 0x00A2 or 0x00A3 or 0x00A5 or 0x20AC or 0x2030 or 0x066A: return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0x00A0 or 0x060C: return BidiClass.CS;
            case 0x066B or 0x066C: return BidiClass.AN;
        }
        if (cp is >= 0x0660 and <= 0x0669) return BidiClass.AN;
        if (cp is >= 0x06F0 and <= 0x06F9) return BidiClass.EN;
        if (cp is >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06DC or >= 0x06DF and <= 0x06E4 or 0x06E7 or 0x06E8
            or >= 0x06EA and <= 0x06ED or >= 0x0610 and <= 0x061A or >= 0x0300 and <= 0x036F or 0x200C or 0x200D) return BidiClass.NSM;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F or >= 0x07C0 and <= 0x085F) return BidiClass.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF) return BidiClass.AL;
        if (cp < 0x80) return BidiClass.ON; // the rest of ASCII is punctuation and symbols
        if (cp is >= 0x2000 and <= 0x206F or >= 0x2190 and <= 0x2BFF or 0x00D7 or 0x00F7 or >= 0x00A1 and <= 0x00BF
            or >= 0x3001 and <= 0x3003 or >= 0x3008 and <= 0x3011 or >= 0xFF01 and <= 0xFF0F or >= 0xFF1A and <= 0xFF20) return BidiClass.ON;
        return BidiClass.L;
    }

    /// <summary>The character drawn for <paramref name="cp"/> in a right-to-left run (brackets and arrows face the other way).</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<',
        0x2039 => 0x203A, 0x203A => 0x2039, 0x00AB => 0x00BB, 0x00BB => 0x00AB,
        0x300C => 0x300D, 0x300D => 0x300C, 0xFF08 => 0xFF09, 0xFF09 => 0xFF08,
        _ => cp,
    };

    public static bool IsRightToLeft(BidiClass c) => c is BidiClass.R or BidiClass.AL;

    /// <summary>
    /// The embedding levels of one paragraph (no <see cref="BidiClass.B"/> inside but at its end):
    /// even left to right, odd right to left. <paramref name="classes"/> is changed in place.
    /// </summary>
    public static void ResolveLevels(Span<BidiClass> classes, int paragraphLevel, Span<byte> levels)
    {
        int n = classes.Length;
        var sos = (paragraphLevel & 1) == 1 ? BidiClass.R : BidiClass.L;
        // W1: marks take the type before them.
        var prev = sos;
        for (int i = 0; i < n; i++)
        {
            if (classes[i] == BidiClass.NSM) classes[i] = prev;
            prev = classes[i];
        }
        // W2: European digits after Arabic letters are Arabic numbers. W3: AL is R.
        var strong = sos;
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            if (c is BidiClass.L or BidiClass.R or BidiClass.AL) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.AL) classes[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++) if (classes[i] == BidiClass.AL) classes[i] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            var c = classes[i];
            var a = classes[i - 1];
            var b = classes[i + 1];
            if (c == BidiClass.ES && a == BidiClass.EN && b == BidiClass.EN) classes[i] = BidiClass.EN;
            else if (c == BidiClass.CS && a == b && a is BidiClass.EN or BidiClass.AN) classes[i] = a;
        }
        // W5: signs next to European numbers belong to them.
        for (int i = 0; i < n; i++)
        {
            if (classes[i] != BidiClass.ET) continue;
            int j = i;
            while (j < n && classes[j] == BidiClass.ET) j++;
            bool touches = i > 0 && classes[i - 1] == BidiClass.EN || j < n && classes[j] == BidiClass.EN;
            if (touches) for (int k = i; k < j; k++) classes[k] = BidiClass.EN;
            i = j - 1;
        }
        // W6: the remaining separators and signs are neutral.
        for (int i = 0; i < n; i++) if (classes[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) classes[i] = BidiClass.ON;
        // W7: European numbers in left-to-right surroundings are left to right.
        strong = sos;
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            if (c is BidiClass.L or BidiClass.R) strong = c;
            else if (c == BidiClass.EN && strong == BidiClass.L) classes[i] = BidiClass.L;
        }
        // N1, N2: neutrals between two of one direction take it, the others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(classes[i])) continue;
            int j = i;
            while (j < n && IsNeutral(classes[j])) j++;
            var before = i == 0 ? sos : Strongish(classes[i - 1]);
            var after = j == n ? sos : Strongish(classes[j]);
            var take = before == after ? before : sos;
            for (int k = i; k < j; k++) classes[k] = take;
            i = j - 1;
        }
        // I1, I2.
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            int level = paragraphLevel;
            if ((level & 1) == 0) level += c == BidiClass.R ? 1 : c is BidiClass.AN or BidiClass.EN ? 2 : 0;
            else level += c is BidiClass.L or BidiClass.EN or BidiClass.AN ? 1 : 0;
            levels[i] = (byte)level;
        }
    }

    static bool IsNeutral(BidiClass c) => c is BidiClass.WS or BidiClass.ON or BidiClass.B;

    static BidiClass Strongish(BidiClass c) => c is BidiClass.EN or BidiClass.AN ? BidiClass.R : c;

    /// <summary>
    /// The display order of one line: <paramref name="order"/> receives indices 0..n-1 left to
    /// right. Trailing white space takes the paragraph level first (it stays at the line's end).
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, ReadOnlySpan<bool> whitespace, int paragraphLevel, Span<int> order)
    {
        int n = levels.Length;
        Span<byte> lv = n <= 512 ? stackalloc byte[n] : new byte[n];
        levels.CopyTo(lv);
        for (int i = n - 1; i >= 0 && whitespace[i]; i--) lv[i] = (byte)paragraphLevel;
        for (int i = 0; i < n; i++) order[i] = i;
        byte highest = 0, lowestOdd = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            highest = Math.Max(highest, lv[i]);
            if ((lv[i] & 1) == 1) lowestOdd = Math.Min(lowestOdd, lv[i]);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (lv[order[i]] < level) continue;
                int j = i;
                while (j < n && lv[order[j]] >= level) j++;
                order[i..j].Reverse();
                i = j;
            }
        }
    }
}
