using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Shell.Bridge;

/// <summary>The device services of the bridge: through the app module, or directly on the platform.</summary>
public sealed partial class NtModule
{
    public const string RecordAudioPermission = "android.permission.RECORD_AUDIO";
    public const string FileProviderKey = "fileprovider";
    public const string ApkPathKey = "apkpath";

    public static void OnSelectPhoto() => NtModuleCall.CallVoid("SelectPhoto");

    public static void OnSavePhoto(string path) => NtModuleCall.CallVoid("savePhoto", path);

    public static bool checkPhotoPermission() => NtModuleCall.CallBool("checkPhotoPermission");

    public static bool checkRecordAudioPermission() => NtModuleCall.CallBool("checkRecordAudioPermission");

    public static float OnGetBatteryLevel() => NtModuleCall.CallFloat("GetBatteryLevel");

    public static float OnGetSignalLevel() => NtModuleCall.CallFloat("GetSignalLevel");

    public static void RestartApp() => NtModuleCall.CallVoid("restartApp");

    public static int GetHotfixState() => NtModuleCall.CallInt32("GetHotfixState");

    /// <summary>The module reads the two values from the preference store, which keeps them whether or not the call succeeds.</summary>
    public static void InstallApp(string fileProvider, string filePath)
    {
        if (Host.Current?.Preferences is not { } preferences)
        {
            Log.Error("NtModule InstallApp: there is no preference store to hand the package over through");
            return;
        }

        preferences.SetString(FileProviderKey, fileProvider);
        preferences.SetString(ApkPathKey, filePath);
        preferences.Save();
        NtModuleCall.CallVoid("InstallApk");
    }

    /// <summary>Asks for the permission when it is missing; the answer comes later, so a first ask returns false.</summary>
    public static bool canRecordAudio()
    {
        if (_platform.Permissions is not { } permissions)
        {
            Log.Error("NtModule canRecordAudio: the platform has no runtime permissions");
            return false;
        }

        if (!permissions.IsGranted(RecordAudioPermission))
        {
            permissions.Request(RecordAudioPermission);
        }

        return permissions.IsGranted(RecordAudioPermission);
    }

    /// <summary>The window's own brightness, or the system's (0..255 read as 0..1) while the window follows it.</summary>
    public static float GetScreenBrightness()
    {
        if (_platform.Brightness is not { } brightness)
        {
            Log.Error("NtModule GetScreenBrightness: the platform has no screen brightness");
            return 0f;
        }

        var window = brightness.WindowBrightness;
        return window >= 0f ? window : brightness.SystemBrightness / 255f;
    }

    /// <summary>Applied on a later frame, as the platform applies it on its own UI thread.</summary>
    public static void SetScreenBrightness(float value)
    {
        if (_platform.Brightness is not { } brightness)
        {
            Log.Error("NtModule SetScreenBrightness: the platform has no screen brightness");
            return;
        }

        brightness.SetWindowBrightness(value);
    }

    public static void DoCopy(string text)
    {
        if (_platform.Clipboard is not { } clipboard)
        {
            Log.Error("NtModule DoCopy: the platform has no clipboard");
            return;
        }

        clipboard.Text = text;
    }

    public bool canSavePhoto() => checkPhotoPermission();

    public static void ShowUserCenter()
    {
        // No SDK of this client has a user centre.
    }

    public static void SendFb(string json)
    {
        // Feedback goes through the scripts' own windows; the module is not asked.
    }

    public static void RequestFbList(string json)
    {
        // As SendFb.
    }

    public static void RequestFbInfo(string json)
    {
        // As SendFb.
    }
}
