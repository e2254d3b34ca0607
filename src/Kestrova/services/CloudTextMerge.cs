using System.Globalization;
using System.Text;

namespace Kestrova.Services;

/// <summary>
/// Two cloud texts made into one, by the rules the game merges the cloud copy with: the larger wallet, the
/// larger challenge count, and the ownership list whose furthest car lies further along the garage (this
/// device's on a tie). A text that can't be read gives way to the other whole.
/// </summary>
public static class CloudTextMerge
{
    public static string Merge(string mine, string theirs)
    {
        if (!TryRead(theirs, out var t)) return mine;
        if (!TryRead(mine, out var m)) return theirs;
        long wallet = Math.Max(m.Wallet, t.Wallet);
        long completed = Math.Max(m.Completed, t.Completed);
        string cars = Furthest(t.Cars) > Furthest(m.Cars) ? t.Cars : m.Cars;
        return wallet.ToString(CultureInfo.InvariantCulture) + "|" + completed.ToString(CultureInfo.InvariantCulture) + "|" + cars;
    }

    public static byte[] Merge(byte[] mine, byte[] theirs) =>
        Encoding.ASCII.GetBytes(Merge(Encoding.ASCII.GetString(mine), Encoding.ASCII.GetString(theirs)));

    private static bool TryRead(string text, out (int Wallet, int Completed, string Cars) value)
    {
        value = default;
        var fields = (text ?? "").Split('|');
        if (fields.Length != 3) return false;
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int wallet)) return false;
        if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int completed)) return false;
        value = (wallet, completed, fields[2]);
        return true;
    }

    private static int Furthest(string cars)
    {
        var entries = cars.Split(',');
        for (int i = entries.Length - 1; i >= 0; i--)
            if (entries[i] == "1") return i;
        return 0;
    }
}
