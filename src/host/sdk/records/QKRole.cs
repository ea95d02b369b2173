/*
 * Carries a role report in two forms: as an object whose properties are the JSON fields, and as
 * the map that ToDictionary builds for a generic call. The map's keys come from nameof, so
 * renaming a property changes both forms. The map is a snapshot: later changes to the role don't
 * reach it.
 */
namespace QKSDK;

/// <summary>The player's role. The names and the order of the properties are those of the JSON that the native SDK reads.</summary>
public sealed class QKRole
{
    /// <summary>The occasion of the report: one of <see cref="RoleType"/>.</summary>
    public int dataType { get; set; } = RoleType.TYPE_SELECT_SERVER;

    public string? roleID { get; set; }

    public string? roleName { get; set; }

    public string? roleLevel { get; set; }

    public long serverID { get; set; }

    public string? serverName { get; set; }

    public int moneyNum { get; set; }

    public long roleCreateTime { get; set; }

    public long roleLevelUpTime { get; set; }

    public string? vip { get; set; }

    public int roleGender { get; set; }

    /// <summary>
    /// This default and those below reach the map unless the caller replaces them, so an unset
    /// profession or party is sent as "0" or "无".
    /// </summary>
    public string? professionID { get; set; } = "0";

    public string? professionName { get; set; } = "无";

    public string? power { get; set; } = "0";

    public string? partyID { get; set; } = "0";

    public string? partyName { get; set; } = "无";

    public string? partyMasterID { get; set; } = "0";

    public string? partyMasterName { get; set; } = "无";

    /// <summary>The role as parameters of a generic call. The texts that identify it are left out while they are empty.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        // A role left at its defaults gives 13 entries for its 18 properties: the five texts that
        // go through AddIfSet are absent.
        var map = new Dictionary<string, object?>();
        map.Add(nameof(dataType), dataType);
        AddIfSet(nameof(roleID), roleID);
        AddIfSet(nameof(roleName), roleName);
        AddIfSet(nameof(roleLevel), roleLevel);
        map.Add(nameof(serverID), serverID);
        AddIfSet(nameof(serverName), serverName);
        map.Add(nameof(moneyNum), moneyNum);
        map.Add(nameof(roleCreateTime), roleCreateTime);
        map.Add(nameof(roleLevelUpTime), roleLevelUpTime);
        AddIfSet(nameof(vip), vip);
        map.Add(nameof(roleGender), roleGender);
        // From here on entries are added without a check, so a property set to null or empty still
        // appears, with that value.
        map.Add(nameof(professionID), professionID);
        map.Add(nameof(professionName), professionName);
        map.Add(nameof(power), power);
        map.Add(nameof(partyID), partyID);
        map.Add(nameof(partyName), partyName);
        map.Add(nameof(partyMasterID), partyMasterID);
        map.Add(nameof(partyMasterName), partyMasterName);
        return map;

        void AddIfSet(string key, string? text)
        {
            if (!string.IsNullOrEmpty(text))
                map.Add(key, text);
        }
    }

    public static class RoleType
    {
        /// <summary>
        /// Equals the default of dataType, so a report that never sets it counts as a server
        /// selection.
        /// </summary>
        public const int TYPE_SELECT_SERVER = 1;
        public const int TYPE_CREATE_ROLE = 2;
        public const int TYPE_ENTER_GAME = 3;
        public const int TYPE_LEVEL_UP = 4;
        public const int TYPE_EXIT_GAME = 5;
        public const int TYPE_ENTER_COPY = 6;
        public const int TYPE_EXIT_COPY = 7;
        public const int TYPE_VIP_LEVELUP = 8;
    }
}
