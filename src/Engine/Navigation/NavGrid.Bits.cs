using System.Numerics;

namespace ZooRanger.Engine.Navigation;

public sealed partial class NavGrid
{
    // Blocked cells again as bits, 64 to a word: once along the rows and once along the columns.
    // A path search runs along a row or column looking for the next cell where it must stop or
    // may turn; with the bits it looks at 64 cells per step instead of one.
    internal ulong[] rowBits = Array.Empty<ulong>();
    internal ulong[] colBits = Array.Empty<ulong>();
    internal int rowWords, colWords;

    void RebuildBits()
    {
        int rows = Rows + 2;
        rowWords = (Stride + 63) >> 6;
        colWords = (rows + 63) >> 6;
        if (rowBits.Length != rows * rowWords) rowBits = new ulong[rows * rowWords];
        if (colBits.Length != Stride * colWords) colBits = new ulong[Stride * colWords];
        // Everything starts blocked, so the unused bits at the end of a line never look open.
        Array.Fill(rowBits, ulong.MaxValue);
        Array.Fill(colBits, ulong.MaxValue);
        for (int i = 0; i < cover.Length; i++)
            if (cover[i] == 0) SetBits(i, false);
    }

    void SetBits(int index, bool blocked)
    {
        int r = index / Stride, c = index - r * Stride;
        ref ulong rw = ref rowBits[r * rowWords + (c >> 6)];
        ref ulong cw = ref colBits[c * colWords + (r >> 6)];
        ulong rb = 1UL << (c & 63), cb = 1UL << (r & 63);
        if (blocked) { rw |= rb; cw |= cb; }
        else { rw &= ~rb; cw &= ~cb; }
    }

    /// <summary>
    /// Runs along a row (<paramref name="alongRows"/>) or a column, from position
    /// <paramref name="from"/> (a padded column or row) in direction <paramref name="dir"/> (±1),
    /// to the first cell that is blocked (−1), the goal (<paramref name="goal"/>, the goal's position
    /// on this line or −1), or open with a blocked cell behind it on a neighbouring line: from
    /// there a path may have to turn round that blocked cell. Returns that cell's position.
    /// </summary>
    internal int Scan(bool alongRows, int line, int from, int dir, int goal)
    {
        var bits = alongRows ? rowBits : colBits;
        int words = alongRows ? rowWords : colWords;
        int mid = line * words, up = mid + words, down = mid - words;
        if (dir > 0)
        {
            int start = from + 1;
            ulong keep = ~0UL << (start & 63);
            for (int w = start >> 6; w < words; w++, keep = ~0UL)
            {
                ulong m = bits[mid + w], u = bits[up + w], d = bits[down + w];
                ulong uBehind = u << 1, dBehind = d << 1;      // bit i: the cell before i is blocked
                if (w > 0) { uBehind |= bits[up + w - 1] >> 63; dBehind |= bits[down + w - 1] >> 63; }
                ulong events = (m | (~u & uBehind) | (~d & dBehind)) & keep;
                if (goal >= start && (goal >> 6) == w) events |= 1UL << (goal & 63);
                if (events == 0) continue;
                int p = (w << 6) + BitOperations.TrailingZeroCount(events);
                return ((m >> (p & 63)) & 1) != 0 ? -1 : p;
            }
        }
        else
        {
            int start = from - 1;
            ulong keep = (start & 63) == 63 ? ~0UL : (1UL << ((start & 63) + 1)) - 1;
            for (int w = start >> 6; w >= 0; w--, keep = ~0UL)
            {
                ulong m = bits[mid + w], u = bits[up + w], d = bits[down + w];
                ulong uBehind = u >> 1, dBehind = d >> 1;      // bit i: the cell after i (behind, going down) is blocked
                if (w + 1 < words) { uBehind |= bits[up + w + 1] << 63; dBehind |= bits[down + w + 1] << 63; }
                ulong events = (m | (~u & uBehind) | (~d & dBehind)) & keep;
                if (goal >= 0 && goal <= start && (goal >> 6) == w) events |= 1UL << (goal & 63);
                if (events == 0) continue;
                int p = (w << 6) + 63 - BitOperations.LeadingZeroCount(events);
                return ((m >> (p & 63)) & 1) != 0 ? -1 : p;
            }
        }
        return -1;
    }
}
