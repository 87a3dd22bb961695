/*
 * Checks what the tracking helper hands to the analytics SDK, using a simulator that records each
 * call as an event with a kind and a list of values. Settings and the app id are static and must
 * be in place before Setup, which builds the channel text from them. The host's captured lines
 * show what reaches the log.
 */
using Engine.Native;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Launcher.Tests.Platform;

public sealed class TrackingIOHelperTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("", "a_b")]
    [InlineData("c", "a_b_c")]
    public void Set_up_starts_the_sdk_with_the_channel_text_and_logs_only_the_start_of_the_key(string multiPackage, string channel)
    {
        // The channel text joins these parts with underscores and leaves out an empty package id,
        // so a and b give a_b, without a trailing underscore.
        GameSetting.Channel = "a";
        GameSetting.SubChannel = "b";
        GameSetting.MultiPackageId = multiPackage;
        TrackingIOHelper.appID = "7c4e9a20d1b35f68e0a2c4b6d8f01e3a";
        TrackingIOHelper.Setup();
        Assert.Equal(channel, TrackingIOHelper.ChannelText);
        Assert.Equal(new AnalyticsSimulator.Event("init", ["7c4e9a20d1b35f68e0a2c4b6d8f01e3a", channel]), AnalyticsSimulator.Events.Single(), EventEquality);
        // The log shows the first four characters of the key and its length, 32; the SDK event
        // above carries it whole.
        Assert.Contains(host.Lines, l => l == "TrackingIOHelper Setup appID:7c4e…(32)");
        Assert.DoesNotContain(host.Lines, l => l.Contains("d1b35f68"));
    }

    [Fact]
    public void A_registration_is_reported_with_a_login_and_payments_go_as_they_come()
    {
        // One Register call yields two events, register and then login for the same account, while
        // Login alone yields one.
        TrackingIOHelper.Register("u1");
        TrackingIOHelper.Login("u2");
        var helper = new TrackingIOHelper();
        helper.SetryzfStart("t9", "alipay", "CNY", 6);
        helper.Setryzf("t9", "alipay", "CNY", 6.5f);
        Assert.Equal(["register u1", "login u1", "login u2", "paymentStart t9 alipay CNY 6", "payment t9 alipay CNY 6.5"],
            AnalyticsSimulator.Events.Select(e => e.Kind + " " + string.Join(" ", e.Values)));
        Assert.Contains(host.Lines, l => l == "TrackingIOHelper Register account:u1");
    }

    /// <summary>
    /// The values are compared element by element, because an array's own equality is by reference.
    /// Hashing the kind alone stays consistent with that: equal events have equal kinds.
    /// </summary>
    static readonly IEqualityComparer<AnalyticsSimulator.Event> EventEquality =
        EqualityComparer<AnalyticsSimulator.Event>.Create((a, b) => a!.Kind == b!.Kind && a.Values.SequenceEqual(b.Values), e => e.Kind.GetHashCode());
}
