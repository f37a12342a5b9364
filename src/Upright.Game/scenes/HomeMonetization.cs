using Upright.Engine;

namespace Upright.Game;

/// <summary>The home screen's remote-content objects, made on every visit: the configuration chain and the document readers.</summary>
public static class HomeMonetization
{
    public static void Build()
    {
        new GameObject("JSon_Controller").AddComponent<JSon_Controller>();
        new GameObject("RemoteConfigSetup").AddComponent<RemoteConfigSetup>();
    }
}
