/*
 * Passes script updating and validation to one step object, built on first access and kept, so the
 * script and its patch version come from the same state. FetchScriptVersion only returns its
 * enumerator; the caller has to run it.
 */
using System.Collections;
using Framework.Launcher.Scripting;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    ScriptUpdateStep? _scripts;

    /// <summary>The script step of this updater.</summary>
    public ScriptUpdateStep Scripts => _scripts ??= new ScriptUpdateStep(this);

    public LuaScript? CurScript => Scripts.CurScript;
    public ScriptVersion? ScriptPatchVersion => Scripts.ScriptPatchVersion;

    public void UpdateScript(Action? onFinish, bool checkVersion) => StartCoroutine(Scripts.Update(onFinish, checkVersion));

    public void ValidateScript(Action? onFinish) => StartCoroutine(Scripts.ValidateScriptFile(onFinish));

    /// <summary>Fetches the signed script manifest once per run.</summary>
    public IEnumerator FetchScriptVersion() => Scripts.FetchScriptVersion();
}
