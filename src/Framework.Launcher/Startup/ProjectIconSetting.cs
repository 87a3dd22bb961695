/*
 * Reads a packaged JSON file and copies the values it knows into the launcher's settings. The
 * static members forward to the State held by the current host services, so the data belongs to a
 * run and not to the process. Loading goes from text to JSON document to Apply, and a failure at
 * any of these steps that is handled here ends in Fail, which stores and logs the message. Callers
 * check Loaded and LoadError after a load, since these failures are not thrown.
 */
using System.Text.Json;
using Framework.Launcher.Services;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Startup;

/// <summary>The packaged project configuration "Textures/ProjectIconConfig.bytes".</summary>
public static class ProjectIconSetting
{
    public const string ConfigPath = "Textures/ProjectIconConfig.bytes";
    public const string ConfigName = "ProjectIconConfig";
    public const string Texture = "/Textures";
    public const string Key_Banhao = "Banhao";
    public const string Key_FrameworkVersion = "FrameworkVersion";
    public const string Key_ChannelAreaFlag = "ChannelAreaFlag";
    public const string Key_ad_app_id_ios = "ad_app_id_ios";
    public const string Key_ad_activity_id_ios = "ad_activity_id_ios";
    public const string Key_trackingIO_appId = "trackingIO_appId";

    /// <summary>
    /// Looked up on each access and not cached, so the forwarders follow a change of the current
    /// host services.
    /// </summary>
    static State S => HostServices.Current.Get<State>();

    public static string BanhaoData { get => S.BanhaoData; set => S.BanhaoData = value; }
    public static bool Loaded => S.Loaded;
    public static string? LoadError => S.LoadError;
    public static void Setup() => S.Setup();
    public static void LoadSettingData() => S.LoadSettingData();

    /// <summary>ProjectIconSetting's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        public string BanhaoData = "";
        public bool Loaded;
        public string? LoadError;

        public void Setup() => LoadSettingData();

        public void LoadSettingData()
        {
            // Both results are cleared first, so a failed reload cannot show the success or error
            // of an earlier one. BanhaoData is not cleared and keeps its old value when the key is
            // absent.
            Loaded = false;
            LoadError = null;
            var text = AssetManager.LoadStreamingAssetsText(ConfigPath);
            if (text == null)
            {
                Fail($"the project configuration {ConfigPath} could not be read");
                return;
            }
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException e) { Fail($"the project configuration {ConfigPath} is not JSON: {e.Message}"); return; }
            // The elements read in Apply belong to the document, so it must stay open until Apply
            // returns.
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { Fail($"the project configuration {ConfigPath} is not a JSON object"); return; }
                // Keys are applied one by one with no rollback: when a later value has the wrong
                // type, the settings written before it stay changed although Loaded remains false.
                try { Apply(root); }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    Fail($"the project configuration {ConfigPath} has a value of the wrong type: {e.Message}");
                    return;
                }
            }
            Loaded = true;
        }

        /// <summary>
        /// An absent key leaves its setting untouched. GetString gives null for a JSON null and
        /// throws InvalidOperationException for a number, which the caller turns into a load error.
        /// </summary>
        void Apply(JsonElement root)
        {
            if (root.TryGetProperty(Key_Banhao, out var banhao)) BanhaoData = banhao.GetString() ?? "";
            if (root.TryGetProperty(Key_FrameworkVersion, out var fv))
            {
                // Throws FormatException for a number that is no 32-bit integer, such as 1.5. A 0
                // keeps the current id, so the log line below shows the id in effect, not always
                // the one in the file.
                var v = fv.GetInt32();
                if (v != 0) GameSetting.csrooturlid = v;
                Debug.Log("Config FrameworkVersion = " + GameSetting.csrooturlid);
            }
            if (root.TryGetProperty(Key_ChannelAreaFlag, out var flag))
            {
                // A JSON null is stored as null here, while the other text settings turn it into
                // "".
                SPSDK.ChannelAreaFlag = flag.GetString();
                Debug.Log("Config channelAreaFlag = " + SPSDK.ChannelAreaFlag);
            }
            if (root.TryGetProperty(Key_ad_app_id_ios, out var a))
            {
                GameSetting.ad_app_id_for_ios = a.GetString() ?? "";
                Debug.Log("Config ad_app_id_ios = " + GameSetting.ad_app_id_for_ios);
            }
            if (root.TryGetProperty(Key_ad_activity_id_ios, out var b))
            {
                GameSetting.ad_activity_id_for_ios = b.GetString() ?? "";
                Debug.Log("Config ad_activity_id_ios = " + GameSetting.ad_activity_id_for_ios);
            }
            if (root.TryGetProperty(Key_trackingIO_appId, out var t))
            {
                GameSetting.trackingIO_appId = t.GetString() ?? "";
                Debug.Log("Config trackingIO_appId = " + GameSetting.trackingIO_appId);
            }
        }

        /// <summary>
        /// Only records and logs the message; it does not throw, so the caller must return by
        /// itself.
        /// </summary>
        void Fail(string message)
        {
            LoadError = message;
            GameDebug.LogError(message);
        }
    }

}
