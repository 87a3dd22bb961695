using System.Globalization;
using System.Text.Json;

namespace Engine.Native;

/// <summary>
/// The push SDK's Java bridge, simulated: <c>Setup(accessId, accessKey)</c>, <c>enableDebug(bool)</c>,
/// <c>RegisterPush()</c>, <c>RegisterPushWithAccount(account)</c>, <c>SetTag(tag)</c> and <c>DeleteTag(tag)</c>.
/// A registration answers the object "PlatformAPI" with "OnXGRegisterResult" (or "OnXGRegisterWithAccountResult")
/// and a JSON object {"code", "token"[, "account"]} a few frames later; before <c>Setup</c> it answers code -1.
/// </summary>
public static class PushSimulator
{
    public const string ClassName = "com.tarnwise.push.XGPushBridge";

    /// <summary>The tags set and not deleted in this run.</summary>
    public static IReadOnlyCollection<string> Tags { get { lock (FeatureSimulators.Gate) return FeatureSimulators.pushTags.ToArray(); } }

    internal static void Install(DeviceSimulator.Settings settings)
    {
        JavaSimulator.Register(ClassName)
            .On("Setup", a =>
            {
                if (a.Length != 2 || a[0] is not string id || a[1] is not string key)
                    throw new AndroidJavaException("java.lang.IllegalArgumentException: Setup(String accessId, String accessKey)");
                lock (FeatureSimulators.Gate) FeatureSimulators.pushCredentials = (id, key);
                return null;
            })
            .On("enableDebug", a => a is [bool] ? null : throw new AndroidJavaException("java.lang.IllegalArgumentException: enableDebug(boolean)"))
            .On("RegisterPush", _ => Register(settings, "OnXGRegisterResult", null))
            .On("RegisterPushWithAccount", a => Register(settings, "OnXGRegisterWithAccountResult", a is [string account] ? account
                : throw new AndroidJavaException("java.lang.IllegalArgumentException: RegisterPushWithAccount(String)")))
            .On("SetTag", a => Tag(a, add: true))
            .On("DeleteTag", a => Tag(a, add: false));
    }

    static object? Register(DeviceSimulator.Settings settings, string method, string? account)
    {
        var push = settings.push;
        bool ready;
        lock (FeatureSimulators.Gate) ready = FeatureSimulators.pushCredentials != null;
        int code = !ready ? -1 : push.errorCode;
        var answer = new Dictionary<string, object?> { ["code"] = code, ["token"] = code == 0 ? push.token : "" };
        if (account != null) answer["account"] = account;
        DeviceSimulator.Answer(push.answer, push.frames, DeviceSimulator.SdkMessageTarget, method, JsonSerializer.Serialize(answer));
        return null;
    }

    static object? Tag(object?[] a, bool add)
    {
        if (a is not [string tag]) throw new AndroidJavaException("java.lang.IllegalArgumentException: SetTag(String)");
        lock (FeatureSimulators.Gate)
        {
            if (add) FeatureSimulators.pushTags.Add(tag);
            else FeatureSimulators.pushTags.Remove(tag);
        }
        return null;
    }
}

/// <summary>
/// The location SDK's Java class, simulated: <c>initLocation(activity)</c> first (every other call before it throws,
/// as the SDK's missing client would), then <c>setLocationOption(text)</c>, <c>getLoctionOption()</c>,
/// <c>setDefaultOption()</c>, <c>startLocation()</c>, <c>stopLocation()</c> and <c>destroyLocation()</c>. Once
/// started it reports "OnLocationResult" to "PlatformAPI" every <see cref="DeviceSimulator.LocationSettings.everyFrames"/>
/// frames until stopped, with a JSON object {"errorCode", "latitude", "longitude", "accuracy", "address"}.
/// </summary>
public static class LocationSimulator
{
    public const string ClassName = "com.tarnwise.location.AMapLocationBridge";
    public const string DefaultOption = "{\"mode\":\"Hight_Accuracy\",\"interval\":2000,\"needAddress\":true}";

    internal static void Install(DeviceSimulator.Settings settings)
    {
        JavaSimulator.Register(ClassName)
            .On("initLocation", a =>
            {
                if (a is not [AndroidJavaObject { ClassName: DeviceSimulator.ActivityClass }])
                    throw new AndroidJavaException("java.lang.IllegalArgumentException: initLocation(Activity)");
                lock (FeatureSimulators.Gate)
                {
                    FeatureSimulators.locationReady = true;
                    FeatureSimulators.locationOption ??= DefaultOption;
                }
                return null;
            })
            .On("setLocationOption", a => Ready(() => FeatureSimulators.locationOption = a is [string o] ? o
                : throw new AndroidJavaException("java.lang.IllegalArgumentException: setLocationOption(String)")))
            .On("getLoctionOption", _ => Ready(() => FeatureSimulators.locationOption))
            .On("setDefaultOption", _ => Ready(() => FeatureSimulators.locationOption = DefaultOption))
            .On("startLocation", _ => Ready(() => Start(settings)))
            .On("stopLocation", _ => Ready(Stop))
            .On("destroyLocation", _ => Ready(() =>
            {
                Stop();
                FeatureSimulators.locationReady = false;
                return null;
            }));
    }

    static object? Ready(Func<object?> call)
    {
        lock (FeatureSimulators.Gate)
        {
            if (!FeatureSimulators.locationReady)
                throw new AndroidJavaException("java.lang.NullPointerException: the location client is not initialised (initLocation first)");
            return call();
        }
    }

    static object? Start(DeviceSimulator.Settings settings)
    {
        var l = settings.location;
        int count = DeviceSimulator.AnswerCount(l.answer);
        FeatureSimulators.locationStream?.Dispose();
        FeatureSimulators.locationStream = count == 0 ? null
            : NativeMessages.SendEvery(DeviceSimulator.SdkMessageTarget, "OnLocationResult", () => Result(l), l.everyFrames);
        if (count == 2) NativeMessages.SendAfterFrames(DeviceSimulator.SdkMessageTarget, "OnLocationResult", Result(l), Math.Max(1, l.everyFrames));
        return null;
    }

    static object? Stop()
    {
        FeatureSimulators.locationStream?.Dispose();
        FeatureSimulators.locationStream = null;
        return null;
    }

    static string Result(DeviceSimulator.LocationSettings l) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"errorCode\":0,\"latitude\":{l.latitude},\"longitude\":{l.longitude},\"accuracy\":{l.accuracy},\"address\":{JsonSerializer.Serialize(l.address)}}}");
}
