namespace NightCourier.Platform;

/// <summary>Answers of a permission request, each given the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public event Action<string> PermissionGranted;
    public event Action<string> PermissionDenied;
    public event Action<string> PermissionDeniedAndDontAskAgain;

    internal void Grant(string permission) => PermissionGranted?.Invoke(permission);
    internal void Deny(string permission) => PermissionDenied?.Invoke(permission);
    internal void DenyForGood(string permission) => PermissionDeniedAndDontAskAgain?.Invoke(permission);
}

/// <summary>Runtime permissions. The desktop grants every permission.</summary>
public static class Permission
{
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>What the desktop answers. Tests switch it off to walk the denied paths.</summary>
    public static bool Granted { get; set; } = true;

    public static bool HasUserAuthorizedPermission(string permission) => Granted;

    public static void RequestUserPermission(string permission) { }

    /// <summary>Answers at once: granted.</summary>
    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        try
        {
            if (Granted) callbacks?.Grant(permission);
            else callbacks?.Deny(permission);
        }
        catch (Exception e) { DeviceLog.Error($"Permission: a PermissionGranted handler failed: {e}"); }
    }
}
