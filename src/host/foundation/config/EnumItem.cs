using System.Globalization;

namespace cfg;

/// <summary>A member of a configuration enumeration, with the alias that tools show for it.</summary>
public sealed record EnumItem(string Name, string Alias, int Value)
{
    public string Comment => Alias;

    internal static EnumItem Of(Enum member, string alias) =>
        new(member.ToString(), alias, Convert.ToInt32(member, CultureInfo.InvariantCulture));
}
