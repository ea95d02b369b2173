/*
 * Pins the numbers, texts and role map of QKSDK through reflection and exact comparison, so a
 * constant that is added, dropped or renumbered fails here.
 */
using QKSDK;

namespace Gangway.Tests;

public sealed class VocabularyTests
{
    [Fact]
    public void The_numbers_and_texts_shared_with_the_native_side_have_no_gaps_or_repeats()
    {
        // Order counts as well as content: the values are compared in the order reflection returns
        // them, and Range(3, 54) covers 3 to 56.
        Assert.Equal([10001, 0, 1, 2, 2048, 4096, .. Enumerable.Range(3, 54)], Values<int>(typeof(QKCode)));
        Assert.Equal(Enumerable.Range(1, 33), Values<int>(typeof(QKPreEvent)));
        Assert.Equal(Enumerable.Range(1, 8), Values<int>(typeof(QKRole.RoleType)));
        Assert.Equal(Enumerable.Range(0, 21), Enum.GetValues<QKCallbackType>().Select(kind => (int)kind));
        // Except removes each text that equals method_ plus its lower-cased field name, so the
        // three listed are the exceptions to that pattern.
        Assert.Equal(
            ["method_query_product_details", "method_idCard", "method_create_pay"],
            Values<string>(typeof(QKMethod))
                .Except(typeof(QKMethod).GetFields().Select(field => $"method_{field.Name.ToLowerInvariant()}")));

        static IEnumerable<T> Values<T>(Type holder) => holder.GetFields().Select(field => (T)field.GetValue(null)!);
    }

    [Fact]
    public void A_role_map_leaves_out_only_the_identity_texts_that_are_empty()
    {
        // roleName is set empty and roleID is not set at all; both are missing from the map, while
        // the zeros and the 无 defaults stay.
        Assert.Equal(
            "dataType=1 serverID=0 moneyNum=0 roleCreateTime=0 roleLevelUpTime=0 roleGender=0 professionID=0 professionName=无 power=0 "
            + "partyID=0 partyName=无 partyMasterID=0 partyMasterName=无",
            string.Join(' ', new QKRole { roleName = "" }.ToDictionary().Select(entry => $"{entry.Key}={entry.Value}")));

        var full = new QKRole { roleID = "r", roleName = "n", roleLevel = "7", serverID = 3, serverName = "s", vip = "v", power = null };
        Assert.Equal(ObjectJson.Write(full), ObjectJson.Write(full.ToDictionary()));
    }
}
