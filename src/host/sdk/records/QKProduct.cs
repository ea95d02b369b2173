namespace QKSDK;

/// <summary>A payment request. The names and the order of the properties are those of the JSON that the native SDK reads.</summary>
public sealed class QKProduct
{
    public string? productId { get; set; }

    public string? productName { get; set; }

    public string? productDesc { get; set; }

    public int price { get; set; }

    public int ratio { get; set; }

    public int buyNum { get; set; }

    public string? coinName { get; set; }

    public int coinNum { get; set; }

    public int serverId { get; set; }

    public string? serverName { get; set; }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public int roleLevel { get; set; }

    public string? payNotifyUrl { get; set; }

    public string? vip { get; set; }

    public string? orderId { get; set; }

    public string? currencyCode { get; set; }

    public bool isVoucher { get; set; }
}
