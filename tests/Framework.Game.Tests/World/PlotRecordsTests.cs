/*
 * Pins the starting values of the plot records and shows that Lua scripts can create, read and
 * change them. The table of defaults feeds one theory that looks each field up by name through
 * reflection, so a new default needs a new row and no new test. A second test covers the list
 * fields, which must start empty and belong to one record. The last one opens an engine run and a
 * Lua state, binds the classes and passes records in both directions.
 */
using System.Numerics;
using Engine.Core;
using Framework.Game.Scripting;
using Framework.Game.World.GamePlot;
using LuaRuntime;

namespace Framework.Game.Tests.World;

/// <summary>The plot records start with the defaults the scripts rely on, and the bound ones read and write from scripts.</summary>
public sealed class PlotRecordsTests
{
    // record type -> field -> default; fields not named start at zero, false or (text) null.
    public static TheoryData<Type, string, object?> Defaults() => new()
    {
        { typeof(PlotEntity), "active", true }, { typeof(PlotEntity), "startTime", 0f }, { typeof(PlotEntity), "endTime", 1f },
        { typeof(PlotAction), "active", true }, { typeof(PlotAction), "startTime", 0f }, { typeof(PlotAction), "duration", 1f },
        { typeof(GamePlotInfo), "plotTime", 10f }, { typeof(GamePlotInfo), "nextPlot", 0 },
        { typeof(Plot), "name", null }, { typeof(Plot), "skipable", false },
        { typeof(CharacterEntity), "name", "无" }, { typeof(CharacterEntity), "mutateColor", "" },
        { typeof(CharacterEntity), "defaultAnim", null }, { typeof(CharacterEntity), "scale", 1f },
        { typeof(CharacterEntity), "orient", PlotEntity.Orientation.North }, { typeof(CharacterEntity), "endTime", 1f },
        { typeof(CameraEntity), "originPos", Vector3.Zero },
        { typeof(SceneEffectEntity), "rotate", true }, { typeof(SceneEffectEntity), "rotateValue", new Vector3(45, 0, 0) },
        { typeof(SceneEffectEntity), "scale", 1f }, { typeof(SceneEffectEntity), "effPath", null },
        { typeof(PlotUIEffectEntity), "scale", Vector3.One }, { typeof(PlotUIEffectEntity), "pos", Vector3.Zero },
        { typeof(PlotUIEffectEntity), "name", null },
        { typeof(PlotAnimationAction), "isResume", true }, { typeof(PlotAnimationAction), "clip", null },
        { typeof(PlotTransformAction), "tweenType", PlotTransformAction.TweenType.NavMove },
        { typeof(PlotTransformAction), "orient", PlotEntity.Orientation.North },
        { typeof(PlotTalkAction), "content", null },
        { typeof(PlotFollowEffectAction), "folderName", "Default" }, { typeof(PlotFollowEffectAction), "effPath", null },
        { typeof(CameraShakeAction), "strength", Vector3.One }, { typeof(CameraShakeAction), "vibrato", 10 },
        { typeof(CameraShakeAction), "randomness", 90f }, { typeof(CameraSizeAction), "size", 3.5f },
        { typeof(DialogueMsgAction), "isRight", true }, { typeof(DialogueMsgAction), "sName", "" },
        { typeof(DialogueMsgAction), "content", null },
        { typeof(PlayAudioAction), "audioType", PlayAudioAction.AudioType.Music }, { typeof(PlayAudioAction), "audioPath", null },
        { typeof(ScreenMaskAction), "startColor", new Color(1 / 255f, 1 / 255f, 1 / 255f, 0) },
        { typeof(ScreenMaskAction), "endColor", new Color(1 / 255f, 1 / 255f, 1 / 255f, 1) },
        { typeof(ScreenMaskAction), "fade", true }, { typeof(ScreenMaskAction), "fadeTweenTime", 0.4f },
        { typeof(ScreenMaskAction), "fontSize", 20 }, { typeof(ScreenMaskAction), "duration", 1f },
        { typeof(ScreenMaskAction), "content", null },
        { typeof(ScreenPresureAction), "length", 80 }, { typeof(ScreenPresureAction), "tweenTime", 2f },
        { typeof(MinGameAction), "pause", true }, { typeof(MinGameAction), "gameReward", null },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void A_new_record_starts_with_its_default(Type record, string field, object? expected)
    {
        // GetField finds public fields, inherited ones included, and returns null for anything
        // else. A renamed field, or one turned into a property, therefore fails with its name in
        // the message.
        var f = record.GetField(field) ?? throw new MissingFieldException(record.Name, field);
        // Needs a public constructor without parameters. Both values are compared as boxed
        // objects, so a row writes its default in the field's own type: 10f for plotTime but 10
        // for vibrato.
        Assert.Equal(expected, f.GetValue(Activator.CreateInstance(record)));
    }

    [Fact]
    public void Lists_start_empty_and_are_not_shared()
    {
        var c = new CharacterEntity();
        Assert.Empty(c.animationActionList);
        Assert.Empty(c.tweenActionList);
        Assert.Empty(c.talkActionList);
        Assert.Empty(c.followEffectList);
        // The list fields are picked by their generic type, so a newly added list is checked for
        // emptiness without being named here. The fixed count has to be raised along with it, and
        // it keeps the check below from passing on an empty selection.
        var lists = typeof(GamePlotInfo).GetFields().Where(f => f.FieldType.IsGenericType).ToList();
        Assert.Equal(9, lists.Count);
        var a = new GamePlotInfo();
        Assert.All(lists, f => Assert.Empty((System.Collections.IList)f.GetValue(a)!));
        // If the list were static or handed out from a common instance, the second record would
        // already contain this camera.
        a.cameraList.Add(new CameraEntity());
        Assert.Empty(new GamePlotInfo().cameraList);
    }

    [Fact]
    public void Scripts_build_the_bound_records_and_reach_the_others_by_reflection()
    {
        using var run = new EngineRun();
        // Both assemblies are listed because the records come from one and engine types such as
        // Color from the other. The script's findtype call depends on the first to reach
        // CameraShakeAction.
        using var lua = new LuaState(new LuaStateSettings { ScriptAssemblies = [typeof(PlotEntity).Assembly, typeof(Color).Assembly] });
        // Must run before the script, which uses the GamePlot table to create records.
        ScriptBindings.Bind(lua);
        // Filled from C#, so the script reads a list that it did not build: its length through #
        // and its first element at index 1, as Lua counts.
        var filled = new CameraEntity();
        filled.shakeActionList.Add(new CameraShakeAction { vibrato = 12 });
        lua["filled"] = filled;
        var r = lua.DoString("""
            local p = GamePlot.PlotEntity.New()
            p.endTime = 4.5
            local c = GamePlot.CameraEntity.New()
            c.startTime = 2
            local shake = reflection.findtype('Framework.Game.World.GamePlot.CameraShakeAction').New()
            shake.vibrato = 11
            made = c
            return p.active, p.startTime, p.endTime, c.endTime, c.startTime, #c.shakeActionList, c.originPos.x,
                shake.vibrato, shake.randomness, #filled.shakeActionList, filled.shakeActionList[1].vibrato
            """);
        // Lua hands numbers back as doubles, so whole-number fields are expected as 11.0 and 12.0
        // and list lengths as 0.0 and 1.0. The 4.5 and 2.0 were written by the script, while
        // c.endTime keeps its default of 1.
        Assert.Equal(new object?[] { true, 0.0, 4.5, 1.0, 2.0, 0.0, 0.0, 11.0, 90.0, 1.0, 12.0 }, r);
        // The global holds a real CameraEntity, so the value that the script assigned can be read
        // from the C# field.
        Assert.Equal(2f, Assert.IsType<CameraEntity>(lua["made"]).startTime);
    }
}
