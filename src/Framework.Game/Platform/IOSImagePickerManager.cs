using Engine.Core;
using Engine.Native;

namespace Framework.Game.Platform;

/// <summary>The iOS native functions of the image picker plugin; they do nothing off iOS (the Android package carries
/// no iOS native layer).</summary>
public static class IOSImagePickerManager
{
    static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    public static void PickImage(int source, bool allowsEditing, int width, int height)
    {
        if (OnIos) IosImagePickerSimulator.PickImage(source, allowsEditing, width, height);
    }

    public static void SaveToCameraRoll(string encodedMedia)
    {
        if (OnIos) IosImagePickerSimulator.SaveToCameraRoll(encodedMedia);
    }

    public static void GetVideoPathFromAlbum()
    {
        if (OnIos) IosImagePickerSimulator.GetVideoPathFromAlbum();
    }

    public static int ScreenWidth() => OnIos ? IosImagePickerSimulator.ScreenWidth() : 0;
    public static int ScreenHeight() => OnIos ? IosImagePickerSimulator.ScreenHeight() : 0;
}
