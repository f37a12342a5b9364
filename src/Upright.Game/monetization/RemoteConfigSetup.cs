using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Drives the remote configuration service on the home screen: a dependency check 1 s after start, a fetch 0.5 s
/// after a good check, activation, and the hand-over of both documents to <see cref="JSon_Controller"/>. Every
/// continuation runs on the main loop; a failed or throttled fetch keeps the values that were active before.
/// </summary>
public sealed class RemoteConfigSetup : MonoBehaviour
{
    public const string OtherAppsKey = "and_otherapps_1";
    public const string AdsTypeKey = "and_ads_type_1";
    public const float CheckDelaySeconds = 1f, FetchDelaySeconds = 0.5f;

    public static RemoteConfigSetup? instance_RemoteConfigSetup;
    /// <summary>The loaded scene's RemoteConfigSetup; throws naming it when there is none.</summary>
    public static RemoteConfigSetup Require() => instance_RemoteConfigSetup ?? throw SceneObject.Missing(nameof(RemoteConfigSetup));

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private GameHost Host => GameHost.Current!;
    private IRemoteConfigService Service => RemoteConfig.For(Host);

    protected override void Start()
    {
        instance_RemoteConfigSetup = this;
        Invoke(nameof(CheckDependencies), CheckDelaySeconds);
    }

    protected override void OnDestroy()
    {
        if (instance_RemoteConfigSetup == this) instance_RemoteConfigSetup = null;
    }

    private void CheckDependencies()
    {
        Service.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(Host, task =>
        {
            if (isDestroyed) return;
            dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus != DependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all RemoteConfig dependencies: " + dependencyStatus);
                return;
            }
            Debug.Log("RemoteConfig configured and ready!");
            Invoke(nameof(StartFetch), FetchDelaySeconds);
        });
    }

    private void StartFetch() => FetchDataAsync();

    /// <summary>Fetches fresh values (no cache); on success both documents are handed over again.</summary>
    public Task FetchDataAsync()
    {
        Debug.Log("Fetching data...");
        var fetch = Service.FetchAsync(TimeSpan.Zero);
        fetch.ContinueWithOnMainThread(Host, t => { if (!isDestroyed) FetchComplete(t); });
        return fetch;
    }

    /// <summary>Reports how the fetch went and activates fresh values after a success.</summary>
    public void FetchComplete(Task fetchTask)
    {
        var info = Service.Info;
        if (fetchTask.IsCanceled) Debug.Log("Fetch canceled.");
        else if (fetchTask.IsFaulted)
            Debug.Log($"Fetch encountered an error. Cause: {Cause(fetchTask.Exception)}; last fetch status {info.LastFetchStatus}, reason {info.LastFetchFailureReason}.");
        else if (fetchTask.IsCompleted) Debug.Log("Fetch completed successfully!");

        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Service.ActivateAsync().ContinueWithOnMainThread(Host, _ =>
                {
                    if (isDestroyed) return;
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                    DisplayData();
                });
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Debug.Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        // A faulted fetch has had its reason logged by the service just now.
                        if (!fetchTask.IsFaulted) Debug.Log("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Debug.Log("Latest Fetch call still pending.");
                break;
        }
    }

    private static string Cause(AggregateException? error)
    {
        var inner = error?.InnerExceptions.Count == 1 ? error.InnerException! : error;
        return inner == null ? "unknown" : $"{inner.GetType().Name}: {inner.Message}";
    }

    /// <summary>Copies the two texts and starts the readers; an empty more-games text processes neither document.</summary>
    public void DisplayData()
    {
        var json = JSon_Controller.instance_JSon_Controller;
        if (json == null)
        {
            Debug.LogWarning("Remote data arrived before the document reader started; it is read at the next fetch.");
            return;
        }
        json.JSON_URL = Service.GetString(OtherAppsKey);
        json.Json_adsType = Service.GetString(AdsTypeKey);
        HouseAdNames.Offer(json.JSON_URL);
        if (string.IsNullOrEmpty(json.JSON_URL)) return;
        json.StartMethod();
    }

    /// <summary>For a scene control: logs every key, starts a fetch and hands over the values active now.</summary>
    public void GETDATA()
    {
        foreach (var key in Service.Keys) Debug.Log("Remote config key: " + key);
        FetchDataAsync();
        DisplayData();
    }
}
