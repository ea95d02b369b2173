using System.Globalization;

namespace App;

public static class MainUtils
{
    /// <summary>The number by which versions are stored and compared: 1.2.3 gives 1020300.</summary>
    /// <exception cref="FormatException">The parts are not numbers.</exception>
    /// <exception cref="OverflowException">The result does not fit 32 bits.</exception>
    public static int ConvertVersionToNumeric(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        var parts = version.Split('.');
        string Group(int index, int width) => (parts.ElementAtOrDefault(index) ?? "").PadLeft(width, '0');

        // With a fourth part, the third is repeated in its place. Stored versions were numbered this way, so it must stay.
        var last = parts.Length < 4 ? "00" : Group(2, 3);
        return int.Parse(Group(0, 2) + Group(1, 2) + Group(2, 2) + last, CultureInfo.InvariantCulture);
    }
}
