namespace Framework.Game.Login.Requests;

/// <summary>One pay item of a channel.</summary>
public sealed class OrderItemJsonDto
{
    public string? id;
    public int cent, gold, goldOfAddition, gameShopItemId;
}

/// <summary>The pay-item list of a channel.</summary>
public sealed class OrderItemsJsonDto
{
    public List<OrderItemJsonDto> items = new();
}

/// <summary>The pay server's answer to an order-id request; <see cref="extra"/> is whatever JSON value it sent.</summary>
public sealed class OrderJsonDto
{
    public int code;
    public string? msg;
    public string? orderId;
    public object? extra;
}

/// <summary>The answer to a QQ-payment deduction.</summary>
public sealed class PayResponse
{
    public int ret;
    public string? msg;
    public string? billno;
    public int balance;
}

/// <summary>The QQ-payment parameters the login keeps.</summary>
public sealed class PayExtInfo
{
    public string? openid, openkey, pf, pfkey;
}
