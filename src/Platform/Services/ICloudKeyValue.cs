namespace NightCourier.Platform;

/// <summary>The iCloud key-value store as the native bridge offers it.</summary>
public interface IICloudKeyValueStore
{
    /// <summary>Stores a text under a key; true on success.</summary>
    bool SetString(string key, string value);

    /// <summary>The text under a key, or null.</summary>
    string GetString(string key);

    /// <summary>Removes a key; true on success.</summary>
    bool DeleteString(string key);
}

/// <summary>There is no iCloud on this platform: nothing is stored, nothing is found.</summary>
public sealed class AbsentICloudKeyValueStore : IICloudKeyValueStore
{
    public bool SetString(string key, string value) => false;

    public string GetString(string key) => null;

    public bool DeleteString(string key) => false;
}
