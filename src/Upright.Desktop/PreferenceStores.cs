using Upright.Engine;

namespace Upright.Desktop;

/// <summary>Opens the profile's preference store.</summary>
internal static class PreferenceStores
{
    public static IPreferenceStore Open(DesktopPaths paths, Logger log)
    {
        // The SQLite store arrives with the platform layer; until then a profile lives as long as the process.
        log.Info($"preferences: kept in memory for this run (profile folder {paths.DataDirectory})");
        return new InMemoryPreferenceStore();
    }
}
