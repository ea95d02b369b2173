/*
 * Hands product queries and payments to the platform through QKPlatform.Use, passing null
 * arguments on and returning nothing.
 */
namespace QKSDK;

/// <summary>Product queries and payments.</summary>
public sealed class QKBilling
{
    public static void RequestProducts(List<string>? productIDs) => QKPlatform.Use(platform => platform.RequestProducts(productIDs));

    public static void Payment(QKProduct? product) => QKPlatform.Use(platform => platform.Payment(product));
}
