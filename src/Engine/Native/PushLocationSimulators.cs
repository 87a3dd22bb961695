/*
 * Stands in for a push SDK and a location SDK, so that calls on their Java classes work without a
 * device. Each `Install` registers handlers under a class name with `JavaSimulator`. The handlers
 * keep what they learn in the run's `DeviceFeatureState`, under that object's lock, and mostly
 * return null: registrations and positions come back as messages to `SdkMessageTarget`. Push needs
 * `Setup` before a registration can succeed, and location needs `initLocation` before any other
 * call.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Core;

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

    /// <summary>
    /// Looked up on each use, since an install of the device makes a new state. Methods copy it to
    /// a local first, so that the object locked is the one changed.
    /// </summary>
    static DeviceFeatureState F => EngineRun.Current.Simulators.features;

    /// <summary>The tags set and not deleted in this run.</summary>
    public static IReadOnlyCollection<string> Tags { get { var f = F; lock (f) return f.pushTags.ToArray(); } }

    internal static void Install(DeviceSimulator.Settings settings)
    {
        // The handlers capture `settings` and read its push and location parts at each call, so a
        // change made there after the install counts from the next call.
        JavaSimulator.Register(ClassName)
            .On("Setup", a =>
            {
                if (a.Length != 2 || a[0] is not string id || a[1] is not string key)
                    throw new AndroidJavaException("java.lang.IllegalArgumentException: Setup(String accessId, String accessKey)");
                var f = F;
                // A later `Setup` replaces the pair. `Register` checks only that a pair exists,
                // not what it holds.
                lock (f) f.pushCredentials = (id, key);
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
        var f = F;
        lock (f) ready = f.pushCredentials != null;
        // Missing credentials win over the configured error. After `Setup`, an `errorCode` of 5
        // gives {"code":5,"token":""}; only code 0 carries the token.
        int code = !ready ? -1 : push.errorCode;
        var answer = new Dictionary<string, object?> { ["code"] = code, ["token"] = code == 0 ? push.token : "" };
        if (account != null) answer["account"] = account;
        DeviceSimulator.Answer(push.answer, push.frames, DeviceSimulator.SdkMessageTarget, method, JsonSerializer.Serialize(answer));
        return null;
    }

    static object? Tag(object?[] a, bool add)
    {
        if (a is not [string tag]) throw new AndroidJavaException("java.lang.IllegalArgumentException: SetTag(String)");
        var f = F;
        // The tags are a set compared by ordinal: adding one twice or removing an absent one
        // changes nothing. No `Setup` is required.
        lock (f)
        {
            if (add) f.pushTags.Add(tag);
            else f.pushTags.Remove(tag);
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
    /// <summary>
    /// Stored and handed back as text only; the pace of reports comes from `everyFrames`, not from
    /// the interval written here.
    /// </summary>
    public const string DefaultOption = "{\"mode\":\"Hight_Accuracy\",\"interval\":2000,\"needAddress\":true}";

    static DeviceFeatureState F => EngineRun.Current.Simulators.features;

    internal static void Install(DeviceSimulator.Settings settings)
    {
        JavaSimulator.Register(ClassName)
            .On("initLocation", a =>
            {
                if (a is not [AndroidJavaObject { ClassName: DeviceSimulator.ActivityClass }])
                    throw new AndroidJavaException("java.lang.IllegalArgumentException: initLocation(Activity)");
                var f = F;
                lock (f)
                {
                    f.locationReady = true;
                    // Fills in the default only when no option is held, so one set earlier
                    // survives `destroyLocation` and a new `initLocation`.
                    f.locationOption ??= DefaultOption;
                }
                return null;
            })
            .On("setLocationOption", a => Ready(f => f.locationOption = a is [string o] ? o
                : throw new AndroidJavaException("java.lang.IllegalArgumentException: setLocationOption(String)")))
            .On("getLoctionOption", _ => Ready(f => f.locationOption))
            .On("setDefaultOption", _ => Ready(f => f.locationOption = DefaultOption))
            .On("startLocation", _ => Ready(f => Start(f, settings)))
            .On("stopLocation", _ => Ready(Stop))
            .On("destroyLocation", _ => Ready(f =>
            {
                // The stream does not look at `locationReady`, so without this it would go on
                // reporting after the client is gone.
                Stop(f);
                f.locationReady = false;
                return null;
            }));
    }

    /// <summary>
    /// Runs `call` with the lock held, so the client cannot be destroyed between the check and the
    /// work. The check comes first: a bad argument before `initLocation` still reports the missing
    /// client.
    /// </summary>
    static object? Ready(Func<DeviceFeatureState, object?> call)
    {
        var f = F;
        lock (f)
        {
            if (!f.locationReady)
                throw new AndroidJavaException("java.lang.NullPointerException: the location client is not initialised (initLocation first)");
            return call(f);
        }
    }

    static object? Start(DeviceFeatureState f, DeviceSimulator.Settings settings)
    {
        var l = settings.location;
        int count = DeviceSimulator.AnswerCount(l.answer);
        // Ends the earlier stream, so a second `startLocation` restarts the reports instead of
        // doubling them. The caller holds the lock.
        f.locationStream?.Dispose();
        f.locationStream = count == 0 ? null
            : NativeMessages.SendEvery(DeviceSimulator.SdkMessageTarget, "OnLocationResult", () => Result(l), l.everyFrames);
        // A count of 2 adds one extra report, built now, while the stream builds its own through
        // the lambda. The wait is at least one frame, even when `everyFrames` is 0.
        if (count == 2) NativeMessages.SendAfterFrames(DeviceSimulator.SdkMessageTarget, "OnLocationResult", Result(l), Math.Max(1, l.everyFrames));
        return null;
    }

    /// <summary>
    /// Harmless when nothing runs; like `Start`, it expects the caller to hold the lock.
    /// </summary>
    static object? Stop(DeviceFeatureState f)
    {
        f.locationStream?.Dispose();
        f.locationStream = null;
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the JSON valid: under a comma-decimal culture 31.5 would be
    /// written 31,5. The address goes through the serializer for its quotes and escapes.
    /// </summary>
    static string Result(DeviceSimulator.LocationSettings l) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"errorCode\":0,\"latitude\":{l.latitude},\"longitude\":{l.longitude},\"accuracy\":{l.accuracy},\"address\":{JsonSerializer.Serialize(l.address)}}}");
}
