using Engine.Native;

namespace Framework.Game.Platform;

/// <summary>The bridge to the Android photo reader, which lets the player pick (and for a crop, crop) a photo, writes
/// it as a JPEG itself and answers with a native message.</summary>
public static class MobilePhotoReader
{
    public const string PACKAGE_NAME = "com.tarnwise.mobilephotoreader";
    public const string JAVA_CLASS = PACKAGE_NAME + ".PhotoReaderMain";
    public const string ArgumentError = "参数错误！";

    const string ActivityClass = "com.tarnwise.k4.UnityPlayerActivity", CurrentActivityField = "currentActivity";

    /// <summary>Null when the request was handed over; otherwise the error text.</summary>
    public static string? ReadAndCropPhoto(string objectName, string funName, string fileName) => Call("ReadAndCropPhoto", objectName, funName, fileName);

    public static string? ReadAndCompressPhoto(string objectName, string funName, string fileName) => Call("ReadAndCompressPhoto", objectName, funName, fileName);

    static string? Call(string method, string objectName, string funName, string fileName)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(funName) || string.IsNullOrEmpty(fileName)) return ArgumentError;
        try
        {
            var activity = new AndroidJavaClass(ActivityClass).GetStatic<AndroidJavaObject>(CurrentActivityField);
            new AndroidJavaClass(JAVA_CLASS).CallStatic(method, objectName, funName, fileName, activity);
            return null;
        }
        catch (Exception e) { return e.Message; }
    }
}
