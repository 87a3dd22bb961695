using DevServers.Pay;
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Settings;

namespace Integration;

/// <summary>
/// The desktop build's buy, played with the pointer: the order from the local pay server is paid by QR code, so the
/// sample shows the order's code beside a dialog whose answer ends the pay; "已支付" confirms the payment to the pay
/// server, a cancel leaves the order unconfirmed, and the buy button is free again either way.
/// </summary>
public sealed class QrPayTests : IDisposable
{
    readonly DesktopSample s = new();

    public void Dispose() => s.Dispose();

    static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Theory]
    [InlineData(true, "pay: 已支付，请等待到账 Paid: wait for the credit")]
    [InlineData(false, "pay: 支付未完成 Not paid")]
    public void The_desktop_buy_shows_the_orders_code_and_the_players_answer_ends_the_pay(bool paid, string end)
    {
        var pay = s.Servers.Pay();
        DeploymentSettings.Current.PayServer = pay.BaseUrl;
        s.Start();
        var h = s.H;

        // The sample's own confirmation answers itself; the reward is closed as a player closes it.
        s.Until(() => h.Lines.Contains("dialog: went without an escort") && h.Lines.Contains("pay: 点击购买 Tap to buy"), "the shop", 2000);
        if (UIModuleManager.Instance.GetModuleByName("ModuleS1") is { activeSelf: true }) s.Click(DesktopSample.Part("ModuleS1", "Dialog/Window/OkButton"));
        s.Until(() => !ProxyWindowModule.IsOpen() && UIModuleManager.Instance.GetModuleByName("ModuleS1") is not { activeSelf: true }, "the dialogs closed");

        var buy = GameObject.Find("PayPanel")!.transform.Find("Card/BuyButton")!.gameObject;
        s.Click(buy);
        s.Until(() => ProxyWindowModule.IsOpen() && h.Lines.Any(l => l.StartsWith("pay: qr ", StringComparison.Ordinal)), "the QR pay dialog", 600);
        var order = Assert.Single(pay.Orders);
        Assert.True(order.QrPay); // the order was asked for as a QR payment
        Assert.Contains($"pay: qr {order.OrderId}, the code reads back as the order", h.Lines);
        Assert.True(Shown("QRPayCode"), "the order's code is not shown");
        Assert.Contains(UIModuleManager.Instance.GetModuleByName(ProxyWindowModule.NAME_WindowPrefab)!.GetComponentsInChildren<UILabel>(true),
            l => l.text.Contains(order.OrderId, StringComparison.Ordinal));

        s.Click(DesktopSample.Part(ProxyWindowModule.NAME_WindowPrefab, paid ? "ContentFrame/BtnGrid/OKButton" : "ContentFrame/BtnGrid/CancelButton"));
        s.Until(() => h.Lines.Contains(end), "the pay's end", 300);
        Assert.False(Shown("QRPayCode"), "the order's code stays after the answer");
        if (paid) s.Until(() => order.Confirmed, "the pay server's confirmation", 300);
        else
        {
            h.Frames(30);
            Assert.False(order.Confirmed);
            Assert.DoesNotContain(PayServer.Prefix + PayServer.ConfirmPath, pay.Requests);
        }

        // The button is free again: a second press orders again.
        s.Click(buy);
        s.Until(() => pay.Orders.Count == 2, "the second order", 600);
    }
}
