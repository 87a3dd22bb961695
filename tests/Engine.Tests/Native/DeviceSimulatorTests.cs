/*
 * Checks what the engine reports about the device when a simulator profile is installed. A test
 * installs settings, switches Application.platform to a phone and reads the model and
 * orientations; stepping the loop brings the profile's turn. Installing alone changes nothing
 * visible, since the values apply only while the platform is a phone.
 */
using Engine.Core;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Native;

/// <summary>The simulated phone of the simulator file: its model, screen and orientations, and its turn.</summary>
public sealed class DeviceSimulatorTests : IDisposable
{
    readonly string file = Path.Combine(Path.GetTempPath(), "device-" + Guid.NewGuid().ToString("N") + ".json");
    readonly EngineLoop loop = new(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());

    public void Dispose()
    {
        loop.Dispose();
        File.Delete(file);
    }

    [Fact]
    public void The_profile_gives_the_model_and_both_orientations_and_turns_at_its_frame()
    {
        // Counted from the current frame, so the turn falls on the third frame below whatever the
        // counter already shows.
        int turn = Time.frameCount + 3;
        File.WriteAllText(file, $$"""
            { "deviceName": "Phone", "device": { "model": "iPhone10,3", "screenWidth": 2436, "screenHeight": 1125,
              "orientation": 1, "deviceOrientation": 3, "turnAtFrame": {{turn}}, "turnTo": 4 } }
            """);
        DeviceSimulator.Install(DeviceSimulator.LoadSettings(file));
        // The platform is not yet a phone here, so the profile must not show through.
        Assert.Equal(("Desktop", ScreenOrientation.LandscapeLeft, DeviceOrientation.Unknown), (SystemInfo.deviceModel, Screen.orientation, Input.deviceOrientation));
        Application.platform = RuntimePlatform.IPhonePlayer;
        // Orientation 1 reads as Portrait and deviceOrientation 3 as LandscapeLeft: the two values
        // are kept apart until the turn, when turnTo 4 sets both to LandscapeRight.
        Assert.Equal(("iPhone10,3", ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft), (SystemInfo.deviceModel, Screen.orientation, Input.deviceOrientation));
        var (w, h) = (DeviceSimulator.Current.device.screenWidth, DeviceSimulator.Current.device.screenHeight);
        Assert.Equal((2436, 1125), (w, h));
        for (int i = 0; i < 3; i++) loop.Frame();
        Assert.Equal((ScreenOrientation.LandscapeRight, DeviceOrientation.LandscapeRight), (Screen.orientation, Input.deviceOrientation));
        // A side the game fixes wins; auto-rotation follows the device again.
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Screen.orientation = ScreenOrientation.AutoRotation;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
    }

    [Fact]
    public void Without_a_profile_the_phone_reports_its_name_and_landscape_left()
    {
        // No device section is given, so the model falls back to deviceName and both orientations
        // to landscape left.
        DeviceSimulator.Install(new DeviceSimulator.Settings { deviceName = "Simulated Phone" });
        Application.platform = RuntimePlatform.Android;
        Assert.Equal(("Simulated Phone", ScreenOrientation.LandscapeLeft, DeviceOrientation.LandscapeLeft), (SystemInfo.deviceModel, Screen.orientation, Input.deviceOrientation));
    }
}
