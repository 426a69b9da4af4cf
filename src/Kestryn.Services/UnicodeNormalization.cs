/*
 * Turns text into its composed form by passing one list of code points through three in-place
 * stages that must run in order, since composing relies on full decomposition and sorted marks.
 * Lookups binary-search flat integer tables, whose rows must stay sorted by code point. The pair
 * lookup used for composing is built once from the decomposition table.
 */
using System.Text;

namespace Kestryn.Services;

/// <summary>
/// Canonical composition (NFC) without the platform's globalisation data: the game runs with invariant
/// globalisation, where the runtime's own normalisation leaves text as it is. Decompose canonically,
/// order the combining marks by class, compose again (the Unicode standard's algorithm, Hangul by formula).
/// </summary>
static partial class UnicodeNormalization
{
    const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    /// <summary>
    /// NCount is 588 syllables per leading consonant, SCount 11172 in all; TCount includes the case
    /// of no trailing consonant.
    /// </summary>
    const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    static readonly Dictionary<long, int> compositions = BuildCompositions();

    static Dictionary<long, int> BuildCompositions()
    {
        var map = new Dictionary<long, int>();
        // Rows are four wide: code point, first part, second part (negative if none), and 1 where
        // the pair may be composed again.
        for (int i = 0; i < Decompositions.Length; i += 4)
            if (Decompositions[i + 3] == 1) map[Pair(Decompositions[i + 1], Decompositions[i + 2])] = Decompositions[i];
        return map;
    }

    /// <summary>
    /// Code points fit in 21 bits, so the shifted halves cannot overlap and each pair has its own
    /// key.
    /// </summary>
    static long Pair(int a, int b) => ((long)a << 21) | (uint)b;

    public static string ToNfc(string s)
    {
        // Text below the first combining mark is composed already (most names).
        bool simple = true;
        foreach (char c in s) if (c >= '\u0300') { simple = false; break; }
        if (simple) return s;

        var cps = new List<int>(s.Length);
        // EnumerateRunes yields U+FFFD for an unpaired surrogate, so the Rune constructor below
        // never gets an invalid value.
        foreach (var r in s.EnumerateRunes()) Decompose(r.Value, cps);
        Reorder(cps);
        Compose(cps);
        var sb = new StringBuilder(s.Length);
        foreach (int cp in cps) sb.Append(new Rune(cp).ToString());
        return sb.ToString();
    }

    internal static int CombiningClass(int cp)
    {
        // Rows are first, last (inclusive) and class; a code point in no run has class 0, a
        // starter.
        int lo = 0, hi = CombiningClassRuns.Length / 3 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < CombiningClassRuns[mid * 3]) hi = mid - 1;
            else if (cp > CombiningClassRuns[mid * 3 + 1]) lo = mid + 1;
            else return CombiningClassRuns[mid * 3 + 2];
        }
        return 0;
    }

    static int FindDecomposition(int cp)
    {
        int lo = 0, hi = Decompositions.Length / 4 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int v = Decompositions[mid * 4];
            if (cp < v) hi = mid - 1;
            else if (cp > v) lo = mid + 1;
            else return mid * 4;
        }
        // A hit returns the row's offset in the array, so -1 cannot be mistaken for the first row.
        return -1;
    }

    static void Decompose(int cp, List<int> into)
    {
        int si = cp - SBase;
        if (si >= 0 && si < SCount)
        {
            // U+D55C has si 10588, giving U+1112, U+1161 and U+11AB.
            into.Add(LBase + si / NCount);
            into.Add(VBase + si % NCount / TCount);
            if (si % TCount != 0) into.Add(TBase + si % TCount);
            return;
        }
        int at = FindDecomposition(cp);
        if (at < 0) { into.Add(cp); return; }
        // Parts may decompose further, so recurse until none does.
        Decompose(Decompositions[at + 1], into);
        if (Decompositions[at + 2] >= 0) Decompose(Decompositions[at + 2], into);
    }

    // Marks between two starters in ascending class, equal classes keeping their order.
    static void Reorder(List<int> cps)
    {
        for (int i = 1; i < cps.Count; i++)
        {
            int c = CombiningClass(cps[i]);
            if (c == 0) continue;
            int j = i;
            // The strict comparison keeps equal classes in order and stops at a starter, whose
            // class is 0.
            while (j > 0 && CombiningClass(cps[j - 1]) > c)
            {
                (cps[j - 1], cps[j]) = (cps[j], cps[j - 1]);
                j--;
            }
        }
    }

    static void Compose(List<int> cps)
    {
        if (cps.Count < 2) return;
        int starter = CombiningClass(cps[0]) == 0 ? 0 : -1;
        int lastClass = starter == 0 ? 0 : 256;
        int write = 1;
        for (int read = 1; read < cps.Count; read++)
        {
            int cp = cps[read];
            int c = CombiningClass(cp);
            // A mark can join the starter unless a mark of the same or a higher class stands between them.
            bool blocked = starter < 0 || (write - 1 != starter && lastClass >= c);
            if (!blocked && TryCompose(cps[starter], cp, out int composite))
            {
                cps[starter] = composite;
                // The absorbed mark is not written and lastClass stays, so the next mark is tested
                // against the new composite.
                continue;
            }
            if (c == 0) { starter = write; lastClass = 0; }
            else lastClass = c;
            // write never passes read, so no unread entry is overwritten.
            cps[write++] = cp;
        }
        cps.RemoveRange(write, cps.Count - write);
    }

    static bool TryCompose(int a, int b, out int composite)
    {
        int li = a - LBase, vi = b - VBase;
        if (li >= 0 && li < LCount && vi >= 0 && vi < VCount)
        {
            composite = SBase + (li * VCount + vi) * TCount;
            return true;
        }
        int si = a - SBase, ti = b - TBase;
        // Only a syllable without a trailing consonant can take one: U+D558 plus U+11AB gives
        // U+D55C.
        if (si >= 0 && si < SCount && si % TCount == 0 && ti > 0 && ti < TCount)
        {
            composite = a + ti;
            return true;
        }
        return compositions.TryGetValue(Pair(a, b), out composite);
    }
}
